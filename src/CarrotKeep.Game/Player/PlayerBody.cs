using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The character's animated body: the object "Body" with the animator and, below it, one
/// body model per look in avatar order. Every model has the same joints, so one set of clips
/// moves whichever is shown. The character has one hand holder ("HandHolder", with
/// <see cref="Player_Hand"/>), beside the body: it takes the pose of the shown model's hand
/// joint after the animator has moved it, so whatever asks for the hand finds the one holder.
///
/// The hand holder's axes: +Y runs along what is held (handle to head), pointing forward
/// while the arm hangs, so a chop sweeps the head down through the space in front; +Z points
/// down the arm. A held item hangs there with its own local placement.
/// </summary>
public static class PlayerBody
{
    public const string BodyName = "Body";
    public const string HipsName = "Hips";
    public const string TorsoName = "Torso";
    public const string HeadName = "Head";
    public const string ArmLName = "ArmL";
    public const string ArmRName = "ArmR";
    public const string LegLName = "LegL";
    public const string LegRName = "LegR";
    public const string HandName = "Hand";

    public static readonly Vector3 HipsPosition = new(0f, 0.9f, 0f);
    public static readonly Vector3 TorsoPosition = new(0f, 0.05f, 0f);
    public static readonly Vector3 ShoulderR = new(0.36f, 0.56f, 0f);
    public static readonly Vector3 ShoulderL = new(-0.36f, 0.56f, 0f);
    public static readonly Vector3 HeadPosition = new(0f, 0.72f, 0f);
    public const float HipWidth = 0.16f;
    public const float ArmLength = 0.6f;
    public static readonly Vector3 HandRotation = new(90f, 0f, 0f);

    /// <summary>The looks, in avatar-index order; every player enters with look 1, the farmer.</summary>
    public static readonly string[] LookNames = { "Ranger", "Farmer", "Miner" };

    /// <summary>The avatars, one per look, in the same order.</summary>
    public static readonly Avatar[] Avatars = LookNames.Select(n => new Avatar(n)).ToArray();

    private static readonly Lazy<AudioClip?[]> Footsteps = new(() => Enumerable.Range(0, 4).Select(i => (AudioClip?)SoundSynth.Footstep(i)).ToArray());
    // The swing itself; what it strikes adds its own knock (HitFeedback), so a miss is the whoosh alone.
    private static readonly Lazy<AudioClip> Swing = new(SoundSynth.Whoosh);

    /// <summary>Path from the animator's object to a joint of one body model.</summary>
    public static string Path(string look, string joint) => joint switch
    {
        HipsName => $"{look}/{HipsName}",
        TorsoName => $"{look}/{HipsName}/{TorsoName}",
        HeadName => $"{look}/{HipsName}/{TorsoName}/{HeadName}",
        ArmLName => $"{look}/{HipsName}/{TorsoName}/{ArmLName}",
        ArmRName => $"{look}/{HipsName}/{TorsoName}/{ArmRName}",
        HandName => $"{look}/{HipsName}/{TorsoName}/{ArmRName}/{HandName}",
        LegLName => $"{look}/{HipsName}/{LegLName}",
        LegRName => $"{look}/{HipsName}/{LegRName}",
        _ => throw new ArgumentException($"no joint \"{joint}\"", nameof(joint)),
    };

    public const string HandHolderName = "HandHolder";

    /// <summary>Builds "Body" with its animator and the body models, and the hand holder, under <paramref name="parent"/>.</summary>
    public static Animator Build(Transform parent)
    {
        var body = Child(parent, BodyName, Vector3.Zero);
        foreach (var look in LookNames) BuildModel(body, look);
        var holder = Child(parent, HandHolderName, Vector3.Zero);
        holder.GameObject.AddComponent<Player_Hand>();
        var follow = holder.GameObject.AddComponent<JointFollower>();
        follow.body = body;
        follow.jointName = HandName;
        var animator = body.GameObject.AddComponent<Animator>();
        animator.Controller = PlayerAnimation.Controller;
        var audio = body.GameObject.AddComponent<AudioSource>();
        var sounds = body.GameObject.AddComponent<Play_SoundTool>();
        sounds.audio = audio;
        sounds.sound_footstop = Footsteps.Value;
        sounds.sound_tool = Swing.Value;
        body.GameObject.AddComponent<SwingStrike>();
        return animator;
    }

    private static void BuildModel(Transform body, string look)
    {
        var model = Child(body, look, Vector3.Zero);
        var hips = Child(model, HipsName, HipsPosition);
        Child(hips, LegLName, new Vector3(-HipWidth, 0f, 0f));
        Child(hips, LegRName, new Vector3(HipWidth, 0f, 0f));
        var torso = Child(hips, TorsoName, TorsoPosition);
        Child(torso, HeadName, HeadPosition);
        Child(torso, ArmLName, ShoulderL);
        var armR = Child(torso, ArmRName, ShoulderR);
        var hand = Child(armR, HandName, new Vector3(0f, -ArmLength, 0f));
        hand.LocalEulerAngles = HandRotation;
        PlayerLooks.Dress(model, look);
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = localPosition;
        return t;
    }
}
