using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// How a counted blow of a held tool shows and sounds: a tree sways and drops leaves, a rock
/// shakes and sheds chips, a building piece shakes, a creature flashes, each with its knock.
/// Looks and sounds only; what the blow gains or takes is the tool's and the struck thing's own.
/// </summary>
public static class HitFeedback
{
    public enum Struck { Tree, Rock, Piece, Creature }

    public const float EffectSeconds = 1.2f;

    private static readonly Lazy<AudioClip> ChopSound = new(SoundSynth.Chop);
    private static readonly Lazy<AudioClip> StoneSound = new(SoundSynth.Clink);
    private static readonly Lazy<AudioClip> PieceSound = new(SoundSynth.Thud);
    private static readonly Lazy<AudioClip> CreatureSound = new(SoundSynth.Smack);
    private static readonly Lazy<AudioClip> PickSound = new(SoundSynth.Pop);
    private static readonly Lazy<AudioClip> CraftSound = new(SoundSynth.Chime);

    public static readonly Color Leaves = new(0.3f, 0.62f, 0.2f);
    public static readonly Color StoneChips = new(0.55f, 0.55f, 0.58f);
    public static readonly Color CreatureFlash = new(1f, 0.35f, 0.3f);

    /// <summary>Answers a blow of <paramref name="tool"/> on <paramref name="struck"/> at <paramref name="point"/>.</summary>
    public static void Hit(Component tool, GameObject struck, Struck kind, Vector3 point)
    {
        var world = struck.World;
        var from = HeldItem.Wielder(tool)?.Transform.Position ?? tool.Transform.Position;
        var target = Root(struck, kind);
        var away = target.Transform.Position - from;
        away.Y = 0;
        switch (kind)
        {
            case Struck.Tree:
                Jolt(target).Play(JoltKind.Sway, away, 4f, 0.7f);
                // From under the crown, where the player sees them fall.
                var crown = target.Transform.Position + Vector3.UnitY * WorldBuilder.TrunkHeight * target.Transform.LossyScale.Y;
                Effect(world, EffectKind.Flakes, Leaves, crown, 2.4f);
                Sound(world, ChopSound.Value, point);
                break;
            case Struck.Rock:
                Jolt(target).Play(JoltKind.Shake, away, 0.05f, 0.25f);
                Effect(world, EffectKind.Chips, StoneChips, point, 0.5f);
                Sound(world, StoneSound.Value, point);
                break;
            case Struck.Piece:
                Jolt(target).Play(JoltKind.Shake, away, 0.06f, 0.3f);
                Sound(world, PieceSound.Value, point);
                break;
            case Struck.Creature:
                var flash = Jolt(target);
                flash.Tint = CreatureFlash;
                flash.Play(JoltKind.Flash, away, 0.85f, 0.3f);
                Sound(world, CreatureSound.Value, point);
                break;
        }
    }

    /// <summary>A drop taken into the bag.</summary>
    public static void PickedUp(World world, Vector3 at) => Sound(world, PickSound.Value, at);

    /// <summary>Something crafted.</summary>
    public static void Crafted(World world) => Sound(world, CraftSound.Value, world.Media.MainCamera?.Transform.Position ?? Vector3.Zero);

    /// <summary>A building piece set down.</summary>
    public static void Placed(World world, Vector3 at) => Sound(world, PieceSound.Value, at);

    // The object whose shapes answer: the whole piece or creature, not the child collider that was struck.
    private static GameObject Root(GameObject struck, Struck kind) => kind switch
    {
        Struck.Piece => struck.GetComponentInParent<Home_Status>()?.GameObject ?? struck,
        Struck.Creature => struck.GetComponentInParent<AI_Move>()?.GameObject ?? struck,
        _ => struck,
    };

    private static Jolt Jolt(GameObject target) => target.GetComponent<Jolt>() ?? target.AddComponent<Jolt>();

    private static void Effect(World world, EffectKind kind, Color color, Vector3 at, float size)
    {
        var go = new GameObject(world, "HitEffect");
        go.Transform.Position = at;
        var fx = go.AddComponent<VisualEffect>();
        fx.Kind = kind;
        fx.Color = color;
        fx.Size = size;
        fx.Duration = EffectSeconds;
        world.Destroy(go, EffectSeconds);
    }

    private static void Sound(World world, AudioClip clip, Vector3 at) => world.Media.Audio.PlayOneShot(clip, 1f, at);
}
