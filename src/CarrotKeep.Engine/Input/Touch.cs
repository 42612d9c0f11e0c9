using System.Numerics;

namespace CarrotKeep.Engine;

public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>The finger lifted this frame; the touch is gone next frame.</summary>
    Ended,
    /// <summary>The system took the touch away; treated as a lift without a click.</summary>
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are window pixels, origin top left, y down.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, Vector2 StartPosition)
{
    public bool IsLifted => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
