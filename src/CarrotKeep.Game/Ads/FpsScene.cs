using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A development scene ("fps", opened with --scene): the frame rate in the corner and a carrot
/// that the fire button copies 1000 times at once, to see what such a burst costs.
/// </summary>
public static class FpsScene
{
    public const string Scene = "fps";
    public const string CarrotTemplate = "Dev/FpsCarrot";

    public static void Register(GameSetup setup) => setup.World.Scenes.Register(Scene, Build);

    private static void Build(World w)
    {
        MenuLook.Backdrop(w);
        // Copies are made from a template only.
        w.Templates.Register(CarrotTemplate, () =>
        {
            var carrot = new GameObject("Pig");
            carrot.AddComponent<Shape>().Set(WorldMeshes.CarrotOne, Color.White);
            return carrot;
        });
        var pig = w.Templates.Load(CarrotTemplate)!;

        var canvas = MenuLook.Screen(w, "Canvas");
        var text = MenuLook.Text(canvas, "Fps", "", 28, Alignment.Left, MenuLook.TitleColor);
        text.Rect.Place(Alignment.TopLeft, new Vector2(16, 12), new Vector2(200, 40));
        MenuLook.Hints(canvas, "Left mouse  1000 carrots        Esc  quit", null);
        canvas.GameObject.AddComponent<QuitOnEscapeOrBack>();

        var test = new GameObject(w, "TestFPS");
        test.Transform.Position = new Vector3(0, 1, 0);
        var fps = test.AddComponent<TestFPS>();
        fps.txt_Fps = text;
        fps.pig = pig;
    }
}
