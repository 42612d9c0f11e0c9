using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The start-up scene's only task: the consent screen until it has been answered, then the main menu.</summary>
#pragma warning disable CS8981 // the component keeps the name the scenes know it by
public sealed class loading : Component
{
    protected override void Start() =>
        World.Scenes.LoadScene(StoredSettings.GetInt(StoredKeys.ConsentAnswered, 0) != 0 ? MenuScenes.Main : MenuScenes.Consent);
}
#pragma warning restore CS8981
