namespace CarrotKeep.Game;

/// <summary>
/// The animators' parameters, named once: the character's (the controls set them, the clips and
/// the sync read them) and the creatures' (their gait sets <see cref="a_Move"/> and <see cref="a_Bite"/>).
/// </summary>
public static class AnimParams
{
    /// <summary>Bool: the character walks.</summary>
    public const string a_Move = "a_Move";
    /// <summary>Bool: the character uses what it holds (swing, chop, shoot).</summary>
    public const string a_Shoot = "a_Shoot";
    /// <summary>Integer: the hold pose, the held item's <c>ItemAnim</c>.</summary>
    public const string a_IntTool = "a_IntTool";
    /// <summary>Bool: a creature bites what it touches.</summary>
    public const string a_Bite = "a_Bite";
}
