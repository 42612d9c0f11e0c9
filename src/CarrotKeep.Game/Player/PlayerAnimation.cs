using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The character's animator: idle, a walk cycle while "a_Move" with four foot-falls, and an
/// attack for each hold pose of "a_IntTool" while "a_Shoot". Each attack swings the hand
/// holder from behind or above the character through the space in front of it and back, once
/// per loop, with the strike sound as the hand passes in front.
/// </summary>
public static class PlayerAnimation
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string AttackPrefix = "Attack_";

    /// <summary>One swing; a little over the default one-second cooldown of tools, so every swing counts.</summary>
    public const float SwingLength = 1.05f;
    public const float ShotLength = 0.35f;
    public const float WalkLength = 1f;

    /// <summary>The hold poses that have an attack of their own.</summary>
    public static readonly int[] Poses = { 0, 1, 10, 20, 30, 31, 32 };

    private static readonly Lazy<AnimatorController> Shared = new(Make);

    /// <summary>Built once; every character's animator plays it.</summary>
    public static AnimatorController Controller => Shared.Value;

    public static string AttackState(int pose) => AttackPrefix + pose;

    private static AnimatorController Make()
    {
        var c = new AnimatorController("Player")
            .AddBool(AnimParams.a_Move)
            .AddBool(AnimParams.a_Shoot)
            .AddInteger(AnimParams.a_IntTool);
        var idle = c.AddState(Idle, IdleClip());
        var walk = c.AddState(Walk, WalkClip());
        c.DefaultState = idle;
        idle.AddTransition(walk).WhenBool(AnimParams.a_Move, true);
        walk.AddTransition(idle).WhenBool(AnimParams.a_Move, false);
        foreach (int pose in Poses)
        {
            var attack = c.AddState(AttackState(pose), AttackClip(pose));
            c.AddAnyStateTransition(attack).WhenBool(AnimParams.a_Shoot, true).WhenInt(AnimParams.a_IntTool, AnimatorConditionMode.Equal, pose);
            attack.AddTransition(walk).WhenBool(AnimParams.a_Shoot, false).WhenBool(AnimParams.a_Move, true);
            attack.AddTransition(idle).WhenBool(AnimParams.a_Shoot, false);
        }
        // A pose without an attack of its own (content with a number not in the list) swings like an empty hand.
        var other = c.FindState(AttackState(0))!;
        var fallback = c.AddAnyStateTransition(other).WhenBool(AnimParams.a_Shoot, true);
        foreach (int pose in Poses) fallback.WhenInt(AnimParams.a_IntTool, AnimatorConditionMode.NotEqual, pose);
        return c;
    }

    /// <summary>Keys the same joint on every body model.</summary>
    private sealed class Keys
    {
        public readonly AnimationClip Clip;
        public Keys(AnimationClip clip) => Clip = clip;

        public Keys Rot(string joint, float time, float x, float y = 0f, float z = 0f)
        {
            foreach (var look in PlayerBody.LookNames) Clip.AddRotationKey(PlayerBody.Path(look, joint), time, new Vector3(x, y, z));
            return this;
        }

        public Keys Pos(string joint, float time, Vector3 p)
        {
            foreach (var look in PlayerBody.LookNames) Clip.AddPositionKey(PlayerBody.Path(look, joint), time, p);
            return this;
        }
    }

    private static AnimationClip IdleClip()
    {
        var k = new Keys(new AnimationClip(Idle, 2f, loop: true));
        k.Rot(PlayerBody.TorsoName, 0f, 0f).Rot(PlayerBody.TorsoName, 1f, 2.5f).Rot(PlayerBody.TorsoName, 2f, 0f);
        k.Rot(PlayerBody.ArmLName, 0f, 0f, 0f, -4f).Rot(PlayerBody.ArmLName, 1f, -3f, 0f, -6f).Rot(PlayerBody.ArmLName, 2f, 0f, 0f, -4f);
        k.Rot(PlayerBody.ArmRName, 0f, -8f, 0f, 4f).Rot(PlayerBody.ArmRName, 1f, -11f, 0f, 6f).Rot(PlayerBody.ArmRName, 2f, -8f, 0f, 4f);
        k.Rot(PlayerBody.LegLName, 0f, 0f).Rot(PlayerBody.LegRName, 0f, 0f);
        k.Pos(PlayerBody.HipsName, 0f, PlayerBody.HipsPosition);
        return k.Clip;
    }

    /// <summary>Two strides a loop, so each of the four foot-fall sounds is heard once per loop.</summary>
    private static AnimationClip WalkClip()
    {
        var clip = new AnimationClip(Walk, WalkLength, loop: true);
        var k = new Keys(clip);
        const float leg = 34f, arm = 26f;
        for (int stride = 0; stride < 2; stride++)
        {
            float t0 = stride * 0.5f;
            k.Rot(PlayerBody.LegLName, t0, 0f).Rot(PlayerBody.LegLName, t0 + 0.125f, -leg).Rot(PlayerBody.LegLName, t0 + 0.25f, 0f).Rot(PlayerBody.LegLName, t0 + 0.375f, leg);
            k.Rot(PlayerBody.LegRName, t0, 0f).Rot(PlayerBody.LegRName, t0 + 0.125f, leg).Rot(PlayerBody.LegRName, t0 + 0.25f, 0f).Rot(PlayerBody.LegRName, t0 + 0.375f, -leg);
            k.Rot(PlayerBody.ArmLName, t0, 0f).Rot(PlayerBody.ArmLName, t0 + 0.125f, arm).Rot(PlayerBody.ArmLName, t0 + 0.25f, 0f).Rot(PlayerBody.ArmLName, t0 + 0.375f, -arm);
            k.Rot(PlayerBody.ArmRName, t0, -8f).Rot(PlayerBody.ArmRName, t0 + 0.125f, -8f - arm * 0.6f).Rot(PlayerBody.ArmRName, t0 + 0.25f, -8f).Rot(PlayerBody.ArmRName, t0 + 0.375f, -8f + arm * 0.6f);
            var down = PlayerBody.HipsPosition - new Vector3(0f, 0.05f, 0f);
            k.Pos(PlayerBody.HipsName, t0, PlayerBody.HipsPosition).Pos(PlayerBody.HipsName, t0 + 0.125f, down)
             .Pos(PlayerBody.HipsName, t0 + 0.25f, PlayerBody.HipsPosition).Pos(PlayerBody.HipsName, t0 + 0.375f, down);
        }
        foreach (var j in new[] { PlayerBody.LegLName, PlayerBody.LegRName, PlayerBody.ArmLName }) k.Rot(j, WalkLength, 0f);
        k.Rot(PlayerBody.ArmRName, WalkLength, -8f);
        k.Pos(PlayerBody.HipsName, WalkLength, PlayerBody.HipsPosition);
        k.Rot(PlayerBody.TorsoName, 0f, 4f); // leaning into the walk
        // Each foot lands at the front of its stride.
        clip.AddEvent(0.125f, "sound_Play_Foot1")
            .AddEvent(0.375f, "sound_Play_Foot2")
            .AddEvent(0.625f, "sound_Play_Foot3")
            .AddEvent(0.875f, "sound_Play_Foot4");
        return clip;
    }

    /// <summary>The strike sound's time in each attack: where the swing crosses the front.</summary>
    public static float StrikeTime(int pose) => pose == 1 ? 0.02f : 0.6f;

    private static AnimationClip AttackClip(int pose)
    {
        float len = pose == 1 ? ShotLength : SwingLength;
        var clip = new AnimationClip(AttackState(pose), len, loop: true);
        var k = new Keys(clip);
        const string arm = PlayerBody.ArmRName, torso = PlayerBody.TorsoName, armL = PlayerBody.ArmLName;
        switch (pose)
        {
            case 1: // gun at the hip, kicking up at each shot
                k.Rot(arm, 0f, -14f).Rot(arm, 0.05f, -32f).Rot(arm, 0.2f, -16f).Rot(arm, len, -14f);
                k.Rot(armL, 0f, -40f, 0f, 12f).Rot(armL, len, -40f, 0f, 12f);
                k.Rot(torso, 0f, 0f).Rot(torso, 0.05f, -4f).Rot(torso, len, 0f);
                break;
            case 20: // sword and food: a flat slash from the right side across the front
                k.Rot(arm, 0f, -30f, 95f).Rot(arm, 0.42f, -34f, 110f).Rot(arm, 0.6f, -28f, -10f).Rot(arm, 0.72f, -26f, -55f).Rot(arm, 0.8f, -30f, -88f)
                 .Rot(arm, 0.9f, -165f, -20f).Rot(arm, 0.98f, -120f, 70f).Rot(arm, len, -30f, 95f); // back over the shoulder
                k.Rot(torso, 0f, 0f, 18f).Rot(torso, 0.42f, 0f, 26f).Rot(torso, 0.72f, 0f, -22f).Rot(torso, len, 0f, 18f);
                break;
            case 32: // spear: drawn back, then a thrust
                k.Pos(arm, 0f, PlayerBody.ShoulderR + new Vector3(0f, 0f, -0.6f)).Pos(arm, 0.45f, PlayerBody.ShoulderR + new Vector3(0f, 0f, -0.65f))
                 .Pos(arm, 0.6f, PlayerBody.ShoulderR + new Vector3(-0.1f, 0f, 0.3f)).Pos(arm, 0.75f, PlayerBody.ShoulderR + new Vector3(-0.1f, 0f, 0.3f))
                 .Pos(arm, len, PlayerBody.ShoulderR + new Vector3(0f, 0f, -0.6f));
                k.Rot(arm, 0f, 40f).Rot(arm, 0.45f, 42f).Rot(arm, 0.6f, -20f, -8f).Rot(arm, 0.75f, -20f, -8f).Rot(arm, len, 40f);
                k.Rot(torso, 0f, 0f, 15f).Rot(torso, 0.6f, 6f, -12f).Rot(torso, len, 0f, 15f);
                break;
            default: // axe, pick, hammer, fist: raised overhead, then down through the front
                float strike = pose switch { 31 => -28f, 0 => -80f, _ => -45f };
                float raised = pose == 0 ? 30f : -160f; // a fist is drawn back, a tool is raised
                k.Rot(arm, 0f, raised).Rot(arm, 0.45f, raised - 15f).Rot(arm, 0.6f, strike, -14f).Rot(arm, 0.74f, strike + 8f, -14f).Rot(arm, len, raised);
                k.Rot(torso, 0f, 0f, 8f).Rot(torso, 0.45f, -6f, 14f).Rot(torso, 0.6f, 10f, -24f).Rot(torso, 0.74f, 10f, -24f).Rot(torso, len, 0f, 8f);
                k.Rot(armL, 0f, -20f).Rot(armL, 0.6f, -60f).Rot(armL, len, -20f);
                break;
        }
        clip.AddEvent(StrikeTime(pose), "sound_Play_tool");
        if (pose != 1) clip.AddEvent(StrikeTime(pose), SwingStrike.EventName);
        return clip;
    }
}
