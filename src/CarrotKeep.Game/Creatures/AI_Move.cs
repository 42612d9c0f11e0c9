using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>A creature. So far only its kind, which decides what hunting it yields.</summary>
public sealed class AI_Move : Component
{
    public AIMode aimode = AIMode.None;
}
