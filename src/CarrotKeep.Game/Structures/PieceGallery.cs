using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A development scene ("gallery", opened with --scene) that shows every building piece and
/// held item on a lawn in daylight, one preview among them, so their looks can be judged on a
/// screenshot.
/// </summary>
public static class PieceGallery
{
    public const string Scene = "gallery";

    public static void Register(GameSetup setup)
    {
        var items = setup.Content.Items;
        setup.World.Scenes.Register(Scene, w => Build(w, items));
    }

    private static void Build(World w, IReadOnlyList<ItemDefinition> items)
    {
        var render = w.Media.Render;
        render.Skybox.SetFloat(GameSky.AtmosphereThickness, GameSky.FullDay);
        render.AmbientIntensity = 1f;
        var sun = new GameObject(w, "Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        render.Sun = sun.AddComponent<Light>();

        var ground = new GameObject(w, "Ground");
        ground.AddComponent<Shape>().Set(ShapeType.Plane, new Vector3(200, 1, 200), new Color(0.34f, 0.58f, 0.22f));

        var pieces = items.Where(d => d.Mode == ItemMode.Home).ToList();
        for (int i = 0; i < pieces.Count; i++)
        {
            var at = new Vector3(-21f + (i % 8) * 6f, 0, 4f + (i / 8) * 9f);
            var go = w.Templates.Instantiate(pieces[i].TemplatePath, at, Quat.Euler(0, 180, 0));
            // The last one is shown as a preview would be.
            if (i == pieces.Count - 1)
                foreach (var s in go.GetComponentsInChildren<Shape>(true)) s.Opacity = Home_Status.PreviewOpacity;
        }

        var held = items.Where(d => d.Mode != ItemMode.Home).ToList();
        for (int i = 0; i < held.Count; i++)
        {
            var at = new Vector3(-11.25f + (i % 16) * 1.5f, 0.2f, -2f - (i / 16) * 1.6f);
            w.Templates.Instantiate(held[i].TemplatePath, at, Quaternion.Identity);
        }

        var cam = new GameObject(w, "Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 9, -17);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 6));
        cam.AddComponent<Camera>().FieldOfView = 60f;
    }
}
