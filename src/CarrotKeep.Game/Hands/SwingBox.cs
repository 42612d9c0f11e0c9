using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Where a held melee tool strikes: a solid box in front of its wielder (placed in the
/// wielder's own frame by the item's content), open for a moment at the strike of each swing,
/// so what stands within reach is met once a swing. Its contacts are the tool's
/// (<see cref="Player_Swod"/>). While the local player holds the tool, what the next swing
/// would meet is outlined.
/// </summary>
public sealed class SwingBox : Component
{
    public const string ObjectName = "Swing";

    /// <summary>How long the box stays open after a strike, in game seconds.</summary>
    public const float OpenSeconds = 0.15f;

    public static readonly Color OutlineColor = new(1f, 0.88f, 0.3f);

    /// <summary>Centre and size of the box in the wielder's frame (+z ahead, +y up, origin at his feet).</summary>
    public Vector3 at;
    public Vector3 size = Vector3.One;

    private BoxCollider? _box;
    private Player_Swod? _tool;
    private float _openUntil = float.NegativeInfinity;
    private readonly List<Collider> _touching = new();
    private readonly HashSet<GameObject> _outlined = new();
    private readonly List<GameObject> _now = new();

    /// <summary>Adds the box under a tool's root, closed.</summary>
    public static SwingBox Build(Transform tool, Vector3 at, Vector3 size)
    {
        var go = new GameObject(ObjectName);
        go.Transform.SetParent(tool, false);
        go.Tag = Tags.Tool;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Enabled = false;
        var swing = go.AddComponent<SwingBox>();
        (swing.at, swing.size, swing._box) = (at, size, box);
        return swing;
    }

    protected override void Awake()
    {
        _box ??= GetComponent<BoxCollider>();
        _tool = GetComponentInParent<Player_Swod>();
    }

    /// <summary>The strike of a swing: the box opens for <see cref="OpenSeconds"/>.</summary>
    public void Open()
    {
        if (_box is null) return;
        Place();
        _openUntil = Time.Elapsed + OpenSeconds;
        _box.Enabled = true;
    }

    public bool IsOpen => _box is { Enabled: true };

    protected override void FixedUpdate()
    {
        Place();
        if (_box is { Enabled: true } && Time.Elapsed > _openUntil) _box.Enabled = false;
    }

    protected override void OnCollisionEnter(Collision collision) => _tool?.Struck(collision);

    protected override void LateUpdate() => OutlineTargets();

    protected override void OnDestroy() => ClearOutlines();

    protected override void OnDisable() => ClearOutlines();

    /// <summary>The wielder's character, which the box stands before.</summary>
    private Transform? Wielder => HeldItem.Wielder(this)?.Transform;

    // In the wielder's frame, whatever the hand is doing.
    private void Place()
    {
        if (Wielder is not { } w) return;
        var rotation = w.Rotation;
        var position = w.Position + Vector3.Transform(at, rotation);
        if (Transform.Position != position) Transform.Position = position;
        if (Transform.Rotation != rotation) Transform.Rotation = rotation;
    }

    /// <summary>
    /// What the box would meet if it opened now, each by the object that answers the blow (the
    /// tree or rock itself, the whole piece, the whole creature).
    /// </summary>
    public List<GameObject> WouldStrike() => WouldStrike(new List<GameObject>());

    private List<GameObject> WouldStrike(List<GameObject> found)
    {
        found.Clear();
        if (Wielder is not { } w) return found;
        _touching.Clear();
        var rotation = w.Rotation;
        World.Physics.OverlapBox(w.Position + Vector3.Transform(at, rotation), rotation, size * 0.5f + new Vector3(World.Physics.ContactOffset), _touching);
        foreach (var c in _touching)
        {
            if (ReferenceEquals(c.Transform.Root, Transform.Root)) continue; // the wielder and what he holds
            if (Target(c.GameObject) is { } t && !found.Contains(t)) found.Add(t);
        }
        _touching.Clear();
        return found;
    }

    /// <summary>The object a struck collider stands for, or null when a swing does nothing to it.</summary>
    public static GameObject? Target(GameObject struck)
    {
        if (struck.CompareTag(Tags.Wood) || struck.CompareTag(Tags.Ston)) return struck;
        if (struck.CompareTag(Tags.Home)) return struck.GetComponentInParent<Home_Status>()?.GameObject;
        if (struck.CompareTag(Tags.AI)) return struck.GetComponentInParent<AI_Move>()?.GameObject ?? struck;
        return null;
    }

    // Only the player holding it sees the outline, and only while it is out.
    private void OutlineTargets()
    {
        bool mine = _tool is not null && HeldItem.IsMine(_tool) && Wielder is not null;
        // The frame's list is kept: every tool out, in every hand, looks every frame.
        var now = mine ? WouldStrike(_now) : _now;
        if (!mine) _now.Clear();
        if (_outlined.Count > 0)
        {
            foreach (var old in _outlined.ToArray())
            {
                if (now.Contains(old)) continue;
                if (!old.IsDestroyed && old.GetComponent<Outline>() is { } o) o.Enabled = false;
                _outlined.Remove(old);
            }
        }
        foreach (var t in now)
        {
            var o = t.GetComponent<Outline>() ?? t.AddComponent<Outline>();
            o.Color = OutlineColor;
            o.Enabled = true;
            _outlined.Add(t);
        }
    }

    private void ClearOutlines()
    {
        foreach (var old in _outlined)
            if (!old.IsDestroyed && old.GetComponent<Outline>() is { } o) o.Enabled = false;
        _outlined.Clear();
    }
}

/// <summary>On the character's body: the swing's strike, raised by the attack clips, opens the held tool's box.</summary>
public sealed class SwingStrike : Component
{
    /// <summary>The clip event's name.</summary>
    public const string EventName = "Swing_Strike";

    public void Swing_Strike()
    {
        var hand = Player_Hand.Of(GetComponentInParent<Player_Move>()?.GameObject ?? Transform.Root.GameObject);
        if (hand is { ChildCount: > 0 } && hand.GetChild(0).GameObject.GetComponentInChildren<SwingBox>() is { } box) box.Open();
    }
}
