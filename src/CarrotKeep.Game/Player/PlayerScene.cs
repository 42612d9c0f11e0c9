using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The game scene's player steps: the template "Player", the camera rig waiting at the
/// arrival point, the on-screen controls, the red flash of a hurt player and the hint of the
/// "Pick" button's key.
/// </summary>
public static class PlayerScene
{
    public const string RigName = "CameraRig";
    public static readonly Vector3 PivotHeight = new(0f, 1.7f, 0f);
    /// <summary>Behind and above the pivot: this fixes the direction the camera zooms along.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 1.55f, -3.6f);
    public const float CameraPitch = 20f;
    public const float FieldOfView = 66f;

    public static void AddSteps(GameSetup setup)
    {
        PlayerTemplate.Register(setup.World, setup.Content.Character);
        setup.RoomGame.Add("camera rig", ctx => ctx.Put(RigName, CameraRig(ctx.World, Connect_Sel_Team.SpawnPosition).GameObject));
        setup.RoomGame.Add("controls", ctx => ctx.Put(ControlsOverlay.Tag, ControlsOverlay.Build(ctx.World, GameScreenParts.Of(ctx)).GameObject));
        setup.RoomGame.Add("hurt flash", ctx => ctx.Put("HurtFlash", HurtFlash.Build(ctx.World).GameObject));
        setup.RoomGame.Add("pick hint", ctx =>
        {
            if (ctx.Find("Canvas")?.GetComponent<Canvas>() is not { } canvas) return;
            var hint = PickHint.Build(canvas);
            if (GameScreenParts.Of(ctx) is { } parts) parts.PickHint = hint.hint;
        });
    }

    /// <summary>Rig, pivot and camera; the rig follows after each frame so the character never jitters against the world.</summary>
    public static FreeLookCam CameraRig(World world, Vector3 at) => world.Construct(() =>
    {
        var rig = new GameObject(world, RigName);
        rig.Transform.Position = at;
        var pivot = new GameObject(world, "Pivot");
        pivot.Transform.SetParent(rig.Transform, false);
        pivot.Transform.LocalPosition = PivotHeight;
        var camera = new GameObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.SetParent(pivot.Transform, false);
        camera.Transform.LocalPosition = CameraOffset;
        camera.Transform.LocalEulerAngles = new Vector3(CameraPitch, 0f, 0f);
        camera.AddComponent<Camera>().FieldOfView = FieldOfView;
        var look = rig.AddComponent<FreeLookCam>();
        look.m_UpdateType = UpdateType.LateUpdate;
        look.m_MoveSpeed = 10f;
        look.m_TurnSmoothing = 10f;
        rig.AddComponent<OccluderFade>();
        rig.AddComponent<Spectator>();
        return look;
    });
}
