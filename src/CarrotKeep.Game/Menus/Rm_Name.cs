using System.Globalization;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The name screen: a first visit gets a name like player4821; every edit is kept exactly as typed.</summary>
public sealed class Rm_Name : Component
{
    public InputField? inputName;

    protected override void Start()
    {
        StoredOrMadeUp();
        inputName?.SetTextWithoutNotify(StoredSettings.GetString(StoredKeys.Name));
    }

    public static string MadeUp() => "player" + Rng.Range(100, 10000).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The player's name: the stored one, else a made-up one, stored as the name screen would
    /// (a game started past the menus has never seen it). A name emptied on the name screen stays
    /// stored as typed; the room gets a made-up one instead of none.
    /// </summary>
    public static string StoredOrMadeUp()
    {
        if (!StoredSettings.HasKey(StoredKeys.Name)) StoredSettings.SetString(StoredKeys.Name, MadeUp());
        var name = StoredSettings.GetString(StoredKeys.Name);
        return string.IsNullOrWhiteSpace(name) ? MadeUp() : name;
    }

    public void SetName(InputField field) => StoredSettings.SetString(StoredKeys.Name, field.Text);
}
