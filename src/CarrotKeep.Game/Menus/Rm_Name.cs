using System.Globalization;
using System.Text;
using CarrotKeep.Engine;
using CarrotKeep.Protocol;

namespace CarrotKeep.Game;

/// <summary>The name screen: a first visit gets a name like player4821; every edit is kept exactly as typed.</summary>
public sealed class Rm_Name : Component
{
    public InputField? inputName;

    protected override void Start()
    {
        StoredOrMadeUp();
        if (inputName is null) return;
        var label = inputName.TextLabel;
        float width = label is null ? 0 : RectTransform.Of(label.GameObject).Rect.Width;
        inputName.SetTextWithoutNotify(Shown(StoredSettings.GetString(StoredKeys.Name), World.Ui.TextMeasurer, label?.FontSize ?? 0, width));
    }

    /// <summary>
    /// A stored name longer than the room takes (<see cref="Limits.MaxNameBytes"/>) is shown cut,
    /// with "…", to what the room takes and the field's width shows: the field stays quick and the
    /// text inside it. The stored name stays as it is until the player edits it.
    /// </summary>
    public static string Shown(string name, ITextMeasurer? measurer, float fontSize, float width)
    {
        if (name.Length <= Limits.MaxNameBytes / 3 || Encoding.UTF8.GetByteCount(name) <= Limits.MaxNameBytes) return name;
        string cut = Limits.FitUtf8(name, Limits.MaxNameBytes - Encoding.UTF8.GetByteCount(Ellipsis));
        while (cut.Length > 0 && measurer is not null && width > 0 && measurer.MeasureWidth(cut + Ellipsis, fontSize) > width)
            cut = cut[..(cut.Length >= 2 && char.IsLowSurrogate(cut[^1]) ? ^2 : ^1)];
        return cut + Ellipsis;
    }

    private const string Ellipsis = "…";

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
