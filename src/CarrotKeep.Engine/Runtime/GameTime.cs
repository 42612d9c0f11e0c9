namespace CarrotKeep.Engine;

/// <summary>The clock of one world. Game time stops at time scale 0; frames go on.</summary>
public sealed class GameTime
{
    public const float DefaultFixedStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Length of the physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>At most this much game time is caught up in one frame.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333333f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    /// <summary>Game seconds of this frame (or of the physics step while one runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Game seconds since start (the physics clock while a physics step runs).</summary>
    public float Time => InFixedStep ? (float)FixedTimeExact : (float)TimeExact;

    public double TimeExact { get; private set; }
    public double FixedTimeExact { get; private set; }
    public float FrameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>The number of the frame running now (1 in the first frame), or of the last one.</summary>
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    private double _accumulator;

    internal void BeginFrame(float realDelta)
    {
        FrameCount++;
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDelta = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        TimeExact += FrameDelta;
        _accumulator += FrameDelta;
    }

    /// <summary>True while another physics step is due this frame.</summary>
    internal bool NextFixedStep()
    {
        if (FixedDeltaTime <= 0 || _accumulator < FixedDeltaTime - 1e-7) return false;
        _accumulator -= FixedDeltaTime;
        FixedTimeExact += FixedDeltaTime;
        return true;
    }

    internal void EndFrame() { }
}
