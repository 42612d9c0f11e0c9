using System.Globalization;
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Beside the name screen, online: the room servers heard on the local network, with their
/// round trip and rooms (picking one connects there), and "Join a friend's room" by the room
/// name the friend's screen shows.
/// </summary>
public sealed class Rm_Servers : Component
{
    public const int Rows = 4;
    public const string NoneHeard = "Looking on this network...";

    public ConnectLobby? lobby;
    public GameObject? panel_servers;
    public GameObject? panel_friend;
    public Label? txt_servers;
    public List<Button> rows = new();
    public InputField? inputRoom;
    public Label? txt_friend;

    private readonly List<string> _addresses = new();

    protected override void Start()
    {
        // On to the name screen: the last lost connection is behind the player now.
        LostConnection.Last = null;
        bool offline = StoredSettings.GetString(StoredKeys.Mode) == StoredKeys.ModeOffline;
        panel_servers?.SetActive(!offline);
        panel_friend?.SetActive(!offline);
        if (offline) return;
        Network.Client.StartServerSearch(Scr_GameData.In?.netVersion ?? "");
        if (RoomChoice.TakeRefusal() is { } why && txt_friend is not null) txt_friend.Text = why;
    }

    protected override void Update()
    {
        if (panel_servers is not { ActiveSelf: true }) return;
        var found = Network.Client.FoundServers;
        _addresses.Clear();
        for (int i = 0; i < rows.Count; i++)
        {
            bool shown = i < found.Count;
            rows[i].GameObject.SetActive(shown);
            if (!shown) continue;
            var f = found[i];
            _addresses.Add(f.Address);
            bool here = Network.IsConnected && Network.Client.ServerAddress == f.Address;
            rows[i].GetComponentInChildren<Label>()!.Text = Describe(f) + (here ? "  ✓" : "");
        }
        if (txt_servers is not null) txt_servers.Text = found.Count == 0 ? NoneHeard : "";
    }

    public static string Describe(Protocol.FoundServer f) => string.Format(CultureInfo.InvariantCulture,
        "{0}\n{1} ms · {2} room{3}, {4} playing", f.Address, f.RoundTripMs, f.Rooms, f.Rooms == 1 ? "" : "s", f.Players);

    public void Btn_Server(int row)
    {
        if (row < _addresses.Count) lobby?.ConnectTo(_addresses[row]);
    }

    /// <summary>Into the game, straight into the room the field names, as Play goes into a random one.</summary>
    public void Btn_JoinFriend()
    {
        var name = RoomCode.Parse(inputRoom?.Text ?? "");
        if (name.Length == 0)
        {
            if (txt_friend is not null) txt_friend.Text = "Type the room your friend is in.";
            return;
        }
        RoomChoice.Named(name, rejoining: false);
        lobby?.Btn_Play();
    }

    protected override void OnDestroy() => Network.Client.StopServerSearch();

    /// <summary>
    /// The two side windows of the name screen. The connecting panel covers the middle only, so
    /// a player whose server does not answer can still pick another from the list.
    /// </summary>
    public static Rm_Servers Build(Canvas canvas, ConnectLobby lobby)
    {
        if (lobby.panel_connect?.GetComponent<RectTransform>() is { } cover)
            cover.Place(Alignment.Center, Vector2.Zero, new Vector2(600, 720));
        var servers = canvas.GameObject.AddComponent<Rm_Servers>();
        servers.lobby = lobby;
        var size = new Vector2(310, 400);

        var list = MenuLook.Window(canvas, "Panel_Servers", size, new Vector2(465, 70));
        MenuLook.Text(list, "Heading", "Servers nearby", 26, Alignment.Center, MenuLook.TitleColor)
            .Rect.Place(Alignment.Top, new Vector2(0, 16), new Vector2(300, 34));
        servers.txt_servers = MenuLook.Text(list, "Empty", NoneHeard, 20);
        servers.txt_servers.Rect.Place(Alignment.Top, new Vector2(0, 70), new Vector2(300, 30));
        for (int i = 0; i < Rows; i++)
        {
            int row = i;
            var b = MenuLook.Button(list, $"Btn_Server{i}", "", () => servers.Btn_Server(row), new Vector2(280, 70), MenuLook.QuietButtonColor, 19);
            b.Rect.Place(Alignment.Top, new Vector2(0, 62 + i * 82), b.Rect.SizeDelta);
            b.GetComponentInChildren<Label>()!.Wrap = true;
            b.GameObject.SetActive(false);
            servers.rows.Add(b);
        }
        servers.panel_servers = list.GameObject;

        var friend = MenuLook.Window(canvas, "Panel_Friend", size, new Vector2(-465, 70));
        MenuLook.Text(friend, "Heading", "Join a friend's room", 26, Alignment.Center, MenuLook.TitleColor)
            .Rect.Place(Alignment.Top, new Vector2(0, 16), new Vector2(300, 34));
        var hint = MenuLook.Text(friend, "Hint", "The room code at the top of your friend's screen", 19);
        hint.Rect.Place(Alignment.Top, new Vector2(0, 196), new Vector2(290, 52));
        hint.Wrap = true;
        var field = MenuLook.Field(friend, "InputField_Room", RoomCode.Example, new Vector2(280, 60));
        // Below Play in reading order, so Tab from the name goes to Play first.
        field.Rect.Place(Alignment.Top, new Vector2(0, 256), field.Rect.SizeDelta);
        servers.inputRoom = field;
        var join = MenuLook.Button(friend, "Btn_JoinFriend", "Join", servers.Btn_JoinFriend, new Vector2(280, MenuLook.ButtonHeight));
        join.Rect.Place(Alignment.Top, new Vector2(0, 330), join.Rect.SizeDelta);
        servers.txt_friend = MenuLook.Text(friend, "Refused", "", 19, Alignment.Center, new Color(1f, 0.7f, 0.6f));
        servers.txt_friend.Rect.Place(Alignment.Top, new Vector2(0, 64), new Vector2(290, 120));
        servers.txt_friend.Wrap = true;
        servers.panel_friend = friend.GameObject;
        return servers;
    }
}
