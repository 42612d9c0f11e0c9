using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// The state of a named on-screen joystick: axes in −1…1 (up and right
/// positive), engaged while a finger holds it, and the knob's distance from the centre in
/// 0…1. Keys can stand in for a finger when bound.
/// </summary>
public sealed class VirtualJoystick
{
    private Vector2 _pointerAxes;
    private int _pointerId = int.MinValue;

    internal VirtualJoystick(string name) => Name = name;

    public string Name { get; }

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 Axes => new(Horizontal, Vertical);
    public bool Engaged { get; private set; }

    /// <summary>Distance of the knob from the centre: 0 at the centre, 1 on the ring and beyond.</summary>
    public float Distance { get; private set; }

    /// <summary>Optional keys that push the stick (none by default).</summary>
    public Key LeftKey { get; set; }
    public Key RightKey { get; set; }
    public Key UpKey { get; set; }
    public Key DownKey { get; set; }

    internal bool PointerEngaged => _pointerId != int.MinValue;
    internal int PointerId => _pointerId;

    internal void Engage(int pointerId, Vector2 axes)
    {
        _pointerId = pointerId;
        _pointerAxes = axes;
    }

    internal void Release(int pointerId)
    {
        if (_pointerId != pointerId) return;
        _pointerId = int.MinValue;
        _pointerAxes = Vector2.Zero;
    }

    internal void ReleaseAll()
    {
        _pointerId = int.MinValue;
        _pointerAxes = Vector2.Zero;
    }

    internal void Update(InputState input)
    {
        var axes = _pointerAxes;
        bool engaged = PointerEngaged;
        if (!engaged)
        {
            var keys = new Vector2(
                (input.GetKey(RightKey) ? 1 : 0) - (input.GetKey(LeftKey) ? 1 : 0),
                (input.GetKey(UpKey) ? 1 : 0) - (input.GetKey(DownKey) ? 1 : 0));
            if (keys != Vector2.Zero)
            {
                engaged = true;
                axes = keys.Length() > 1 ? Vector2.Normalize(keys) : keys;
            }
        }
        Engaged = engaged;
        Horizontal = axes.X;
        Vertical = axes.Y;
        Distance = MathF.Min(1f, axes.Length());
    }

    public override string ToString() => $"{Name}: {(Engaged ? "engaged" : "idle")} ({Horizontal:0.##}, {Vertical:0.##})";
}
