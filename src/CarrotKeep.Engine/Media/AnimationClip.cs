using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// A timed motion: keyframes of local position and local rotation (Euler degrees) for named
/// child transforms, and named events that call a method on the animator's object.
/// Keys are interpolated linearly and held before the first and after the last key.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    /// <param name="length">Seconds of one playback; must be above 0.</param>
    /// <param name="loop">Looping clips wrap to the start; one-shots hold their last pose.</param>
    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), $"Clip \"{name}\" needs a length above 0, not {length}.");
        Name = name ?? "";
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order (equal times keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>
    /// Keys the local position of the transform at <paramref name="path"/> ("Body/ArmR/Hand",
    /// relative to the animator's object; "" is that object itself).
    /// </summary>
    public AnimationClip AddPositionKey(string path, float time, Vector3 localPosition)
    {
        CheckTime(time);
        Track(path).Positions.Insert(time, localPosition);
        return this;
    }

    /// <summary>Keys the local rotation, in Euler degrees; angles between keys are interpolated as numbers.</summary>
    public AnimationClip AddRotationKey(string path, float time, Vector3 localEulerDegrees)
    {
        CheckTime(time);
        Track(path).Rotations.Insert(time, localEulerDegrees);
        return this;
    }

    /// <summary>
    /// At <paramref name="time"/> the animator's object gets SendMessage(<paramref name="functionName"/>,
    /// <paramref name="argument"/>), once each time playback passes that time.
    /// </summary>
    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        CheckTime(time);
        if (string.IsNullOrEmpty(functionName))
            throw new ArgumentException($"An event of clip \"{Name}\" needs a function name.", nameof(functionName));
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEvent(time, functionName, argument));
        return this;
    }

    private void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0f || time > Length)
            throw new ArgumentOutOfRangeException(nameof(time), $"Clip \"{Name}\" is {Length} s long; {time} is outside it.");
    }

    private AnimationTrack Track(string path)
    {
        path = (path ?? "").Trim('/');
        foreach (var t in _tracks)
            if (t.Path == path) return t;
        var track = new AnimationTrack(path);
        _tracks.Add(track);
        return track;
    }

    public override string ToString() => Name;
}

/// <summary>The keys of one child transform in a clip.</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path) => Path = path;

    /// <summary>Path of names below the animator's object; "" is the object itself.</summary>
    public string Path { get; }

    public AnimationCurve3 Positions { get; } = new();
    public AnimationCurve3 Rotations { get; } = new();
}

/// <summary>Keys of a three-component value, sorted by time, sampled linearly.</summary>
public sealed class AnimationCurve3
{
    private readonly List<float> _times = new();
    private readonly List<Vector3> _values = new();

    public int Count => _times.Count;
    public bool IsEmpty => _times.Count == 0;

    /// <summary>Adds a key, replacing one at the same time.</summary>
    internal void Insert(float time, Vector3 value)
    {
        int i = _times.BinarySearch(time);
        if (i >= 0)
        {
            _values[i] = value;
            return;
        }
        i = ~i;
        _times.Insert(i, time);
        _values.Insert(i, value);
    }

    /// <summary>The value at a time: linear between keys, held outside them.</summary>
    public Vector3 Sample(float time)
    {
        int n = _times.Count;
        if (n == 0) return Vector3.Zero;
        if (time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        int hi = _times.BinarySearch(time);
        if (hi >= 0) return _values[hi];
        hi = ~hi;
        int lo = hi - 1;
        float span = _times[hi] - _times[lo];
        float f = span <= 0f ? 1f : (time - _times[lo]) / span;
        return Vector3.Lerp(_values[lo], _values[hi], f);
    }
}

/// <summary>A named call at a time of a clip.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Argument);
