using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>A creature. So far its kind, which decides what hunting it yields, and its bite.</summary>
public sealed class AI_Move : Component
{
    public float atk = 10f;
    public AIMode aimode = AIMode.None;
}
