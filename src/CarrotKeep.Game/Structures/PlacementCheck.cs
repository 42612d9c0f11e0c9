using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Whether the owner's building preview can stand where it is: its boxes must not cut into a
/// rock, a tree, another piece, the carrots or someone standing there (touching is fine). Where
/// it cannot, the preview turns red, a line above the quick slots says why ("Too close to a rock")
/// and placing it does nothing but say it again in a pop-up.
/// </summary>
public sealed class PlacementCheck : Component
{
    public static readonly Color Refused = new(1f, 0.25f, 0.2f);
    /// <summary>Boxes shrunk by this on every side, so a piece may stand against its neighbour.</summary>
    public const float Slack = 0.15f;

    private readonly List<Collider> _hits = new();
    private readonly Dictionary<Shape, Color> _colours = new();

    /// <summary>Why the piece cannot stand here, or null when it can.</summary>
    public string? WhyNot { get; private set; }

    protected override void Start()
    {
        // The screen's line says why while the preview is red.
        if (GameScreenParts.Of(World)?.PlacementHint is { } hint) hint.check = this;
    }

    /// <summary>Looks again where the preview stands now and shows the answer on it.</summary>
    public void Refresh(GameObject? placer)
    {
        string? why = null;
        foreach (var box in GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            var t = box.Transform;
            var full = Vector3.Abs(box.Size * t.LossyScale) * 0.5f;
            // A thin wall keeps half its thickness.
            var half = Vector3.Max(full - new Vector3(Slack), full * 0.5f);
            _hits.Clear();
            World.Physics.OverlapBox(t.TransformPoint(box.Center), t.Rotation, half, _hits);
            foreach (var hit in _hits)
            {
                if (hit is TerrainCollider || hit.Transform.IsChildOf(Transform)) continue;
                if (placer is not null && hit.Transform.IsChildOf(placer.Transform)) continue;
                if (Blocker(hit) is { } said)
                {
                    why = said;
                    break;
                }
            }
            if (why is not null) break;
        }
        if (why == WhyNot) return;
        WhyNot = why;
        foreach (var shape in GetComponentsInChildren<Shape>(includeInactive: true))
        {
            if (!_colours.ContainsKey(shape)) _colours[shape] = shape.Color;
            shape.Color = why is null ? _colours[shape] : Refused;
        }
    }

    /// <summary>What stands in the way, in a player's words, by the tag of it or of what it belongs to.</summary>
    private static string? Blocker(Collider hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            switch (t.GameObject.Tag)
            {
                case Tags.Ston: return "Too close to a rock";
                case Tags.Wood: return "Too close to a tree";
                case Tags.Home or Tags.Trap or Tags.Home_Miner or Tags.Home_Camfire: return "Too close to another piece";
                case Tags.carot: return "Too close to the carrots";
                case Tags.Player: return "Someone is standing there";
                case Tags.AI: return "A creature is in the way";
            }
        }
        return null;
    }
}
