namespace CarrotKeep.Game;

/// <summary>The kind of a creature.</summary>
public enum AIMode
{
    None = 0,
    Animal = 1,
    Moster = 2,
    MosterIdle = 3,
    Boss = 4,
}
