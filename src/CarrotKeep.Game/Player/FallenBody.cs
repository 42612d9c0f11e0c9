using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A character whose health ran out is removed at once; so the players see what happened, a
/// copy of his looks is left where he stood and falls over, fades and goes. Looks only: nothing
/// of it collides, streams or counts.
/// </summary>
public sealed class FallenBody : Component
{
    public const string ObjectName = "Fallen";
    public const float FallSeconds = 0.5f;
    public const float FadeSeconds = 0.7f;

    private Vector3 _axis = Vector3.UnitX;
    private Quaternion _standing;
    private float _age;
    private readonly List<(Shape Shape, float Opacity)> _shapes = new();

    /// <summary>On the character: leaves the falling copy when he goes with no health left.</summary>
    public sealed class Leaves : Component
    {
        private Player_Status? _status;
        private bool _spent;

        protected override void Awake() => _status = GetComponent<Player_Status>();

        // Read each frame: by the time he is destroyed his status may be gone first.
        protected override void LateUpdate() => _spent = _status is { player_hp: <= 0f };

        protected override void OnDestroy()
        {
            if (_spent || _status is { IsDestroyed: false, player_hp: <= 0f }) Copy(Transform);
        }
    }

    /// <summary>The falling copy of what <paramref name="character"/> looks like now.</summary>
    public static FallenBody Copy(Transform character)
    {
        var root = new GameObject(character.World, ObjectName);
        root.Transform.Position = character.Position;
        root.Transform.Rotation = character.Rotation;
        var fallen = root.AddComponent<FallenBody>();
        foreach (var s in character.GameObject.GetComponentsInChildren<Shape>())
        {
            if (!s.IsActiveAndEnabled || s.GetComponentInParent<Canvas>() is not null) continue;
            var part = new GameObject(character.World, s.GameObject.Name);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.Position = s.Transform.Position;
            part.Transform.Rotation = s.Transform.Rotation;
            part.Transform.LocalScale = s.Transform.LossyScale;
            var copy = part.AddComponent<Shape>();
            copy.Kind = s.Kind;
            copy.Mesh = s.Mesh;
            copy.Size = s.Size;
            copy.Center = s.Center;
            copy.Color = s.Color;
            copy.Opacity = s.Opacity;
            fallen._shapes.Add((copy, s.Opacity));
        }
        // He falls backward, away from where he faced.
        var side = Vector3.Cross(Vector3.UnitY, character.Forward with { Y = 0 });
        fallen._axis = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        fallen._standing = character.Rotation;
        return fallen;
    }

    /// <summary>0 standing to 1 lying.</summary>
    public float Fallen => Math.Clamp(_age / FallSeconds, 0f, 1f);

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float f = Fallen;
        // Slow at first, quicker as he goes down.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(_axis, -MathF.PI / 2f * f * f) * _standing;
        float fade = Math.Clamp((_age - FallSeconds) / FadeSeconds, 0f, 1f);
        foreach (var (shape, opacity) in _shapes) shape.Opacity = opacity * (1f - fade);
        if (fade >= 1f) Destroy(GameObject);
    }
}
