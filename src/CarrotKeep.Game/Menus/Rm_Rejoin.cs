using System.Globalization;
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The main menu after a lost connection: says why, and Rejoin connects to the same server
/// again (behind a room directory, to whichever of its servers answers first), waiting longer
/// after each failed try, then goes into the room it was in (or, if that room is gone, a random
/// one) through team selection and spawn as usual.
/// </summary>
public sealed class Rm_Rejoin : Component, INetworkCallbacks
{
    public const string RejoinText = "Rejoin";
    /// <summary>Seconds before the next try: 1, 2, 4, 8, then 16 for good.</summary>
    public const float FirstWait = 1f, LongestWait = 16f;

    public GameObject? panel_lost;
    public Label? txt_why;
    public Label? txt_state;
    public Button? btn_rejoin;

    private LostConnection? _lost;
    private int _tries;
    private bool _trying;

    public int Tries => _tries;

    protected override void Start()
    {
        _lost = LostConnection.Last;
        panel_lost?.SetActive(_lost is not null);
        if (_lost is null) return;
        if (txt_why is not null) txt_why.Text = _lost.Why;
        if (txt_state is not null) txt_state.Text = _lost.Room is null ? "" : $"You were in room {RoomCode.Of(_lost.Room)}.";
        // The server asked its players to move on: nobody has to press Rejoin to go back into his
        // room (one who was on the name screen chooses again himself).
        if (_lost.Cause == DisconnectCause.ServerRestarting && _lost.Room is not null) Btn_Rejoin();
    }

    public static float WaitAfter(int failedTries) => MathF.Min(LongestWait, FirstWait * MathF.Pow(2f, Math.Max(0, failedTries - 1)));

    public void Btn_Rejoin()
    {
        if (_lost is null || _trying) return;
        _trying = true;
        _tries = 0;
        Try();
    }

    public void Try()
    {
        if (_lost is null) return;
        _tries++;
        Say($"Rejoining... (try {_tries.ToString(CultureInfo.InvariantCulture)})");
        Network.AutoJoinLobby = true;
        string version = Scr_GameData.In?.netVersion ?? "";
        // Behind a room directory any live server of it finds the room, or makes it again under
        // its name, so the first of them to answer will do; a server alone is knocked on again.
        var servers = _lost.Servers;
        bool started = servers.Count > 1 ? Network.Client.ConnectToFirstAnswering(servers, version)
            : _lost.Server is { } server ? Network.Client.Connect(server, version) : Network.ConnectToBestRegion(version);
        if (!started) OnConnectionFailed(Network.Client.LastCause);
    }

    public void OnConnectionFailed(DisconnectCause cause)
    {
        if (!_trying) return;
        float wait = WaitAfter(_tries);
        Say($"No answer yet; trying again in {wait.ToString("0", CultureInfo.InvariantCulture)} s (try {_tries.ToString(CultureInfo.InvariantCulture)})");
        Invoke(nameof(Try), wait);
    }

    // In the lobby: into the game scene, which goes back into the room by its name.
    public void OnJoinedLobby()
    {
        if (!_trying || _lost is null) return;
        _trying = false;
        StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOnline);
        if (_lost.Room is { } room) RoomChoice.Named(room, rejoining: true);
        World.Scenes.LoadScene(GameSetup.RoomGameScene);
    }

    private void Say(string text)
    {
        if (txt_state is not null) txt_state.Text = text;
        Debug.Log(text);
    }

    /// <summary>The window under the main menu's buttons, hidden unless a connection was lost.</summary>
    public static Rm_Rejoin Build(Canvas canvas)
    {
        var rejoin = canvas.GameObject.AddComponent<Rm_Rejoin>();
        var window = MenuLook.Window(canvas, "Panel_Lost", new Vector2(848, 96), new Vector2(0, 250), new Color(0.42f, 0.12f, 0.1f, 0.94f));
        var why = MenuLook.Text(window, "Why", "", 28, Alignment.Left, MenuLook.TitleColor);
        why.Rect.Place(Alignment.TopLeft, new Vector2(24, 10), new Vector2(580, 38));
        var state = MenuLook.Text(window, "State", "", 20, Alignment.Left);
        state.Rect.Place(Alignment.TopLeft, new Vector2(24, 52), new Vector2(580, 34));
        state.Wrap = true;
        var button = MenuLook.Button(window, "Btn_Rejoin", RejoinText, rejoin.Btn_Rejoin, new Vector2(200, MenuLook.ButtonHeight));
        button.Rect.Place(Alignment.Right, new Vector2(-24, 0), button.Rect.SizeDelta);
        window.GameObject.AddComponent<FocusOnShow>().first = button;
        rejoin.panel_lost = window.GameObject;
        rejoin.txt_why = why;
        rejoin.txt_state = state;
        rejoin.btn_rejoin = button;
        return rejoin;
    }
}
