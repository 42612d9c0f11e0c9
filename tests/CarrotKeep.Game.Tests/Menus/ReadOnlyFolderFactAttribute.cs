namespace CarrotKeep.Game.Tests;

/// <summary>A fact that needs a folder even root cannot write: skipped, with the reason, where none can be made.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (ReadOnlyFolder.Missing is { } why) Skip = why;
    }
}
