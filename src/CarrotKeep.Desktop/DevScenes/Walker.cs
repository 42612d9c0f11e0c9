/*
 * Adds up the distance walked each frame and derives the rest from it: the place on a circle
 * around the origin, the heading, the limb swing and the moment of each footstep, so movement,
 * legs and sound keep one rhythm.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.DevScenes;

/// <summary>Walks a circle, swinging its named children and stepping with a sound.</summary>
public sealed class Walker : Component
{
    public float Radius { get; set; } = 5f;
    public float Speed { get; set; } = 1.6f;
    public AudioClip[] Steps { get; set; } = Array.Empty<AudioClip>();
    private float _distance;
    private int _step;

    protected override void Update()
    {
        _distance += Speed * Time.DeltaTime;
        float a = _distance / Radius;
        Transform.Position = new Vector3(MathF.Sin(a) * Radius, 0, MathF.Cos(a) * Radius);
        // The direction is the position's derivative by angle, so the walker faces along the
        // circle.
        Transform.Rotation = Quat.LookRotation(new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)));
        float swing = MathF.Sin(_distance * 4f) * 35f;
        if (Transform.Find("LegL") is { } l) l.LocalEulerAngles = new Vector3(swing, 0, 0);
        if (Transform.Find("LegR") is { } r) r.LocalEulerAngles = new Vector3(-swing, 0, 0);
        if (Transform.Find("ArmL") is { } al) al.LocalEulerAngles = new Vector3(-swing, 0, 0);
        if (Transform.Find("ArmR") is { } ar) ar.LocalEulerAngles = new Vector3(swing, 0, 0);
        // Goes up each time the swing's sine passes zero: every π/4, about 0.785 units, or 0.49 s
        // at speed 1.6.
        int step = (int)(_distance * 4f / MathF.PI);
        if (step != _step && Steps.Length > 0)
        {
            _step = step;
            GetComponent<AudioSource>()?.PlayOneShot(Steps[step % Steps.Length], 0.6f);
        }
    }
}
