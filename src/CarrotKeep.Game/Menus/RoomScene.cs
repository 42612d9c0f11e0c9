/*
 * Builds the game scene's UI for joining a room and wires it to the component that uses it.
 * AddSteps registers a factory for team buttons and adds Build as the "room" step of the room
 * game. Build then makes one canvas with two hidden panels, and hands both to ConnectAndJoinRandom
 * as its fields. The finished objects are published by name in the scene context, and also in
 * GameScreenParts when the context has one.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The game scene's room steps: the connecting panel, the team panel with its buttons (the
/// template "Button_Team"), and the room component that joins a room and shows the team panel.
/// </summary>
public static class RoomScene
{
    public static void AddSteps(GameSetup setup)
    {
        // Only the factory is stored here; each call of it makes a new button object.
        setup.World.Templates.Register(Connect_Sel_Team.ButtonTemplate, () => TeamButton(setup.World));
        setup.RoomGame.Add("room", Build);
    }

    /// <summary>A team button: an image in the team's colour with the team's name on it.</summary>
    private static GameObject TeamButton(World world)
    {
        var go = new GameObject(world, TemplatePaths.Button_Team);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(110, 44);
        go.AddComponent<Image>().Color = Color.White;
        go.AddComponent<Button>();
        var text = new GameObject(world, "Text");
        text.Transform.SetParent(go.Transform, false);
        // Stretched over the button, so the label follows when the button is resized.
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent<Label>();
        label.FontSize = 20;
        label.Alignment = Alignment.Center;
        label.Color = Color.Black;
        return go;
    }

    private static void Build(SceneContext ctx)
    {
        var world = ctx.World;
        var canvas = UiFactory.ScreenCanvas(world, "RoomCanvas", sortOrder: 30);

        var connect = UiFactory.Panel(canvas, "Panel_Connect", new Color(0.06f, 0.05f, 0.06f, 0.88f));
        connect.Rect.Place(Alignment.Center, Vector2.Zero, new Vector2(360, 110));
        connect.RaycastTarget = false; // a notice: the screen under it stays usable
        UiFactory.Label(connect, "Text", "Connecting...", 30, Alignment.Center, GameScreen.Title).Rect.Stretch();
        connect.GameObject.SetActive(false); // the room join shows it, online

        var teams = UiFactory.Panel(canvas, "Panel_SelTeam", new Color(0.06f, 0.05f, 0.06f, 0.88f));
        // A 110 wide button plus the row's spacing of 8 makes 118. Seven buttons need 7 * 110 + 6
        // * 8 = 818, and the 850 wide panel less 12 at each side leaves 826.
        teams.Rect.Place(Alignment.Center, Vector2.Zero, new Vector2(7 * 118 + 24, 130));
        UiFactory.Label(teams, "Title", "Team", 26, Alignment.Top, GameScreen.Title).Rect.Place(Alignment.Top, new Vector2(0, 10), new Vector2(300, 36));
        var row = UiFactory.Container(teams, "Teams");
        row.Stretch(12, 60, 12, 20);
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 8;
        var select = world.Construct(() =>
        {
            var c = teams.GameObject.AddComponent<Connect_Sel_Team>();
            c.panel_team = row.GameObject;
            return c;
        });
        teams.GameObject.SetActive(false);

        var room = world.Construct(() =>
        {
            // On an object of its own, since both panels are hidden by now and a hidden panel
            // hears no network events.
            var go = new GameObject(world, "ConnectAndJoinRandom");
            var c = go.AddComponent<ConnectAndJoinRandom>();
            c.panel_connect = connect.GameObject;
            // The same object as teams.GameObject, because Connect_Sel_Team was added to the panel
            // itself.
            c.panel_sel_Team = select.GameObject;
            return go;
        });
        ctx.Put("ConnectAndJoinRandom", room);
        ServerRestartNotice.Build(world, canvas);
        ctx.Put("Panel_SelTeam", teams.GameObject);
        ctx.Put("Panel_Connect", connect.GameObject);
        if (GameScreenParts.Of(ctx) is { } parts)
        {
            parts.ConnectPanel = connect.GameObject;
            parts.TeamPanel = teams.GameObject;
            parts.TeamRow = row.GameObject;
        }
    }
}
