using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The path into the game without a person, for scripts and tests: it closes the consent
/// screen unanswered if it shows, chooses online or offline in the main menu, types the name on
/// the name screen and presses Play once the connection is up, each by pressing the screen's
/// own buttons. It lives across the scene changes and goes once the game scene opens.
/// </summary>
public sealed class ScriptedPlay : Component
{
    public string? player_name;
    public bool online;

    private string? _scene;
    private bool _done;

    public static ScriptedPlay Install(World world, string? name, bool online)
    {
        var go = new GameObject(world, "ScriptedPlay");
        GameObject.DontDestroyOnLoad(go);
        var play = go.AddComponent<ScriptedPlay>();
        play.player_name = name;
        play.online = online;
        world.Log.Info($"scripted play: {(online ? "online" : "offline")}{(name is null ? "" : $" as \"{name}\"")}");
        return play;
    }

    protected override void Update()
    {
        string scene = World.Scenes.ActiveScene;
        if (scene != _scene)
        {
            _scene = scene;
            _done = false;
        }
        if (_done) return;
        switch (scene)
        {
            case MenuScenes.Consent:
                _done = Press("Btn_Later");
                break;
            case MenuScenes.Main:
                _done = Press(online ? "Btn_Online" : "Btn_Offline");
                break;
            case MenuScenes.Name:
                NameScreen();
                break;
            case GameSetup.RoomGameScene:
                Debug.Log("scripted play: in the game");
                Destroy(GameObject);
                _done = true;
                break;
        }
    }

    private bool _typed;

    private void NameScreen()
    {
        if (!_typed && player_name is not null && World.FindObjectOfType<Rm_Name>()?.inputName is { } field)
        {
            field.Text = player_name;
            _typed = true;
        }
        bool ready = !online || Network.InLobby;
        if (ready && World.FindObjectOfType<ConnectLobby>()?.panel_connect is not { ActiveInHierarchy: true }) _done = Press("Btn_Play");
    }

    private bool Press(string name)
    {
        foreach (var b in World.FindObjectsOfType<Button>())
            if (b.GameObject.Name == name && b.GameObject.ActiveInHierarchy && b.Click())
            {
                Debug.Log($"scripted play: pressed {name} in {World.Scenes.ActiveScene}");
                return true;
            }
        return false;
    }
}
