using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>What a player reads of the scoreboard, the room line and the chat panel.</summary>
internal static class Social
{
    public static List<Label> Rows(this GameWorld game) => game.Screen.Scoreboard!.info_player_text.ToList();

    public static List<string> RowTexts(this GameWorld game) => game.Rows().Select(r => r.Text).ToList();

    public static string RoomLine(this GameWorld game) => game.Screen.RoomLine!.Text;

    public static InputField ChatField(this GameWorld game) => game.Screen.Chat!.inputMess!;

    public static Transform ChatPanel(this GameWorld game) => game.Screen.Chat!.panel_Chat!.Transform;

    /// <summary>The chat panel's lines top to bottom (newest first), as written, faded or not.</summary>
    public static List<string> ChatLines(this GameWorld game) =>
        game.ChatPanel().Children.Where(c => !c.IsDestroyed).Select(c => c.GameObject.GetComponentInChildren<Label>()!.Text).ToList();

    /// <summary>The lines players sent, newest first, without the room's own news.</summary>
    public static List<string> PlayerChatLines(this GameWorld game) =>
        game.ChatPanel().Children.Where(c => !c.IsDestroyed && c.GameObject.GetComponent<Chat_Line>() is { IsRoomLine: false })
            .Select(c => c.GameObject.GetComponentInChildren<Label>()!.Text).ToList();

    /// <summary>The chat lines that are drawn this frame.</summary>
    public static List<string> ChatLinesShown(this GameWorld game)
    {
        var panel = game.ChatPanel();
        var draws = new List<UiDrawCommand>();
        game.World.Ui.CollectDrawCommands(draws);
        return draws.Where(d => d.Kind == UiDrawKind.Text && d.Source is Label l && l.Transform.IsChildOf(panel))
            .Select(d => ((Label)d.Source).Text).Distinct().ToList();
    }

    /// <summary>Opens the chat with Enter, types the text and sends it with Enter, on this client only.</summary>
    public static void Say(this GameWorld game, string text) =>
        game.Hands.Tap(Key.Enter).Type(text).Tap(Key.Enter);
}
