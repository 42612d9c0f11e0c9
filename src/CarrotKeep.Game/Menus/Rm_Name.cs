using System.Globalization;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The name screen: a first visit gets a name like player4821; every edit is kept exactly as typed.</summary>
public sealed class Rm_Name : Component
{
    public InputField? inputName;

    protected override void Start()
    {
        if (!StoredSettings.HasKey(StoredKeys.Name))
            StoredSettings.SetString(StoredKeys.Name, "player" + Rng.Range(100, 10000).ToString(CultureInfo.InvariantCulture));
        inputName?.SetTextWithoutNotify(StoredSettings.GetString(StoredKeys.Name));
    }

    public void SetName(InputField field) => StoredSettings.SetString(StoredKeys.Name, field.Text);
}
