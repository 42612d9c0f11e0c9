namespace CarrotKeep.Engine;

/// <summary>
/// The body an animator drives, as a named value: a character keeps several and picks one
/// (from its spawn data); the Desktop chooses the model to draw by its name.
/// </summary>
public sealed class Avatar
{
    public Avatar(string name) => Name = name ?? "";

    public string Name { get; }

    public override string ToString() => Name;
}
