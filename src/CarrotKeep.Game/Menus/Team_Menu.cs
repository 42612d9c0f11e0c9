using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The game menu's "Team" window: the seven teams in their colours. Choosing one sets the
/// player's team property; his character stays and every client recolours it. Players enter in
/// team none; this is the only way into another.
/// </summary>
public sealed class Team_Menu : Component
{
    public static readonly Vector2 Size = new(700, 320);
    public static readonly Vector2 ButtonSize = new(150, 56);

    private static readonly WorldLocal<Team_Menu> Instance = new();

    public static Team_Menu? In => Instance.Value;

    /// <summary>The dimming holder the window lives in; shown while the window is open.</summary>
    public GameObject? holder;
    public readonly Dictionary<Team, Button> buttons = new();

    public bool IsOpen => holder is { ActiveSelf: true };

    protected override void Awake() => Instance.Value = this;

    protected override void OnDestroy()
    {
        if (Instance.Value == this) Instance.Value = null;
    }

    public void Open()
    {
        if (holder is null) return;
        var mine = Network.InRoom ? Team_Color.FromProperty(Network.LocalPlayer["team"]) : Team.none;
        foreach (var (team, b) in buttons)
            if (b.GetComponentInChildren<Label>() is { } label) label.Text = team == mine ? "✓ " + team : team.ToString();
        holder.SetActive(true);
        if (buttons.TryGetValue(mine, out var current)) World.Ui.Select(current);
    }

    public void Close() => holder?.SetActive(false);

    public void Choose(Team team)
    {
        Connect_Sel_Team.ChangeTeam(team);
        Close();
    }

    /// <summary>The window on <paramref name="canvas"/>, hidden until the menu's "Team" opens it.</summary>
    public static Team_Menu Build(Canvas canvas)
    {
        var window = MenuLook.Modal(canvas, "pa_Team", Size);
        var dim = window.Transform.Parent!.GameObject;
        var menu = dim.AddComponent<Team_Menu>();
        menu.holder = dim;
        MenuLook.Text(window, "Heading", "Team", 34, Alignment.Center, MenuLook.TitleColor)
            .Rect.Place(Alignment.Top, new Vector2(0, 16), new Vector2(420, 44));
        MenuLook.Text(window, "Hint", "Teammates' weapons, shots and traps do you no harm; team none is hurt by all.", 17)
            .Rect.Place(Alignment.Top, new Vector2(0, 62), new Vector2(660, 24));
        var teams = Enum.GetValues<Team>();
        for (int i = 0; i < teams.Length; i++)
        {
            var team = teams[i];
            var colour = Team_Color.getColor(team);
            var b = MenuLook.Button(window, "Btn_" + team, team.ToString(), () => menu.Choose(team), ButtonSize, colour, 24);
            // Dark words on the light colours, light ones on blue.
            b.GetComponentInChildren<Label>()!.Color = Table_Row.BackFor(colour) == Table_Row.DarkBack ? new Color(0.08f, 0.06f, 0.05f) : Color.White;
            int row = i / 4, col = i % 4, inRow = row == 0 ? 4 : teams.Length - 4;
            float x = (col - (inRow - 1) / 2f) * (ButtonSize.X + 14);
            b.Rect.Place(Alignment.Top, new Vector2(x, 100 + row * (ButtonSize.Y + 14)), ButtonSize);
            menu.buttons[team] = b;
        }
        var back = MenuLook.Button(window, "Btn_Back", "Back", menu.Close, new Vector2(200, 48), MenuLook.QuietButtonColor, 22);
        back.Rect.Place(Alignment.Bottom, new Vector2(0, 18), back.Rect.SizeDelta);
        EscapeCloses.On(dim, menu.Close);
        dim.SetActive(false);
        return menu;
    }
}
