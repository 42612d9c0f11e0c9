using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The game scene's social steps, on a canvas of their own under the game screen's windows:
/// the room line at the top centre, the scoreboard at the top right under Exit and the day
/// panel beside it, the chat at the bottom left with its field (under the
/// vitals with the touch controls), and the chat button of the touch controls. Registers the chat line template "Text_Mess".
/// </summary>
public static class SocialScene
{
    public const string CanvasName = "SocialCanvas";
    public const int Rows = 8;
    public const int Top = 5;
    public const float FontSize = 18f;

    public static readonly Vector2 TableAt = new(10, 56);
    public static readonly Vector2 TableSize = new(300, Rows * 28);
    public static readonly Vector2 ChatAt = new(12, 90);
    public static readonly Vector2 ChatSize = new(400, 300);
    /// <summary>With the touch controls the "Move" stick holds the bottom left: the chat goes under the vitals.</summary>
    public static readonly Vector2 TouchChatAt = new(12, 148);
    public static readonly Vector2 TouchChatSize = new(400, 210);
    public const float FieldHeight = 34f;
    public const float PingWidth = 62f;

    public static void AddSteps(GameSetup setup)
    {
        var world = setup.World;
        world.Templates.Register(TemplatePaths.Text_Mess, () => ChatLine(world));
        setup.RoomGame.Add("social", Build);
    }

    private static void Build(SceneContext ctx)
    {
        var world = ctx.World;
        // Above the touch controls, below the game screen, whose windows cover what is here.
        var canvas = UiFactory.ScreenCanvas(world, CanvasName, sortOrder: -5);
        ctx.Put(CanvasName, canvas.GameObject);

        var room = UiFactory.Panel(canvas, "Room", Table_Row.DarkBack);
        room.Rect.Place(Alignment.Top, new Vector2(0, 10), new Vector2(280, 30));
        room.Rect.ClipChildren = true; // a long room name stops at the chip's edge
        room.RaycastTarget = false;
        var roomText = UiFactory.Label(room, "Text", Room_Line.Offline, FontSize, Alignment.Center);
        roomText.Rect.Stretch();
        roomText.Wrap = false;
        var roomLine = room.GameObject.AddComponent<Room_Line>();
        roomLine.text_room = roomText;
        // The local round trip, just right of the room's chip.
        var ping = UiFactory.Label(canvas, "Ping", "", 16, Alignment.Left, new Color(0.85f, 0.9f, 0.8f));
        ping.Rect.Place(Alignment.Top, new Vector2(190, 14), new Vector2(80, 22));
        ping.Wrap = false;
        ping.RaycastTarget = false;
        roomLine.text_ping = ping;
        var notice = ConnectionNotice.Build(world);

        var table = BuildTable(canvas);
        var chat = BuildChat(ctx, canvas, out var chatButton);
        if (GameScreenParts.Of(ctx) is { } parts)
        {
            (parts.RoomLine, parts.Scoreboard, parts.Chat, parts.ChatButton) = (roomText, table, chat, chatButton);
            (parts.RoundTrip, parts.ConnectionNotice) = (ping, notice);
        }
    }

    private static Table BuildTable(Canvas canvas)
    {
        var world = canvas.World;
        var column = UiFactory.Container(canvas, "Table");
        column.Place(Alignment.TopRight, TableAt, TableSize);
        var list = column.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 2;
        list.ControlChildWidth = true;
        var rows = new Label[Rows];
        var pings = new Label[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var back = UiFactory.Image(column, "Row" + i, Table_Row.DarkBack);
            back.Rect.SizeDelta = new Vector2(TableSize.X, 26);
            back.Rect.ClipChildren = true; // a long name stops at the row's edge, not past the screen's
            back.RaycastTarget = false;
            var text = UiFactory.Label(back, "Text", "", FontSize, Alignment.Left);
            text.Rect.Stretch(10, 0, PingWidth + 8, 0);
            text.Wrap = false;
            var ping = UiFactory.Label(back, "Ping", "", 15, Alignment.Right);
            ping.Rect.Place(Alignment.Right, new Vector2(8, 0), new Vector2(PingWidth, 26));
            ping.Wrap = false;
            pings[i] = ping;
            var row = back.GameObject.AddComponent<Table_Row>();
            row.back = back;
            row.text = text;
            rows[i] = text;
        }
        return world.Construct(() =>
        {
            var table = column.GameObject.AddComponent<Table>();
            table.info_player_text = rows;
            table.info_player_ping = pings;
            table.top = Top;
            return table;
        });
    }

    private static Chat_Game BuildChat(SceneContext ctx, Canvas canvas, out Button? chatButton)
    {
        var world = ctx.World;
        var area = UiFactory.Container(canvas, "Chat");
        if (ControlsOverlay.InUse(world)) area.Place(Alignment.TopLeft, TouchChatAt, TouchChatSize);
        else area.Place(Alignment.BottomLeft, ChatAt, ChatSize);

        var lines = UiFactory.Container(area, "panel_Chat");
        lines.Stretch(0, 0, 0, FieldHeight + 6);
        lines.ClipChildren = true;
        var stack = lines.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.ControlChildWidth = true;
        stack.ChildAlignment = Alignment.Bottom;

        var hint = UiFactory.Panel(area, "Hint", Table_Row.DarkBack);
        hint.Rect.Place(Alignment.BottomLeft, Vector2.Zero, new Vector2(124, 28));
        hint.RaycastTarget = false;
        var hintText = UiFactory.Label(hint, "Text", "Enter  chat", 16, Alignment.Center, new Color(1f, 0.9f, 0.6f));
        hintText.Rect.Stretch();
        hintText.Wrap = false;
        BindingHint.On(hintText, GameControls.ChatInput, "{0}  chat", null);

        var field = UiFactory.InputField(area, "inputMess", "Say something (Enter sends, Esc closes)", FontSize);
        field.GetComponent<RectTransform>()!.Place(Alignment.BottomLeft, Vector2.Zero, new Vector2(ChatSize.X, FieldHeight));

        var chat = world.Construct(() =>
        {
            var go = new GameObject(world, "Chat_Game");
            go.AddComponent<NetworkView>().SceneViewId = SceneViewIds.Chat;
            go.AddComponent<RoomNews>();
            var c = go.AddComponent<Chat_Game>();
            c.panel_Chat = lines.GameObject;
            c.inputMess = field;
            EscapeCloses.On(field.GameObject);
            c.hint = hint.GameObject;
            return c;
        });
        ctx.Put("Chat_Game", chat.GameObject);

        // The touch scheme has no Enter key to hand: its own button opens the field.
        chatButton = null;
        if (ctx.Find(ControlsOverlay.Tag)?.GetComponent<Canvas>() is { } touch)
        {
            chatButton = UiFactory.Button(touch, "Btn_Chat", "Chat", chat.Btn_Chat, 22);
            chatButton.GetComponent<RectTransform>()!.Place(Alignment.BottomLeft, new Vector2(50, 24), new Vector2(120, 52));
        }
        return chat;
    }

    /// <summary>A chat line: a dark backing with the wrapped text on it and a small gap below.</summary>
    private static GameObject ChatLine(World world)
    {
        var go = new GameObject(world, TemplatePaths.Text_Mess);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(ChatSize.X, 30);
        var line = go.AddComponent<Chat_Line>();
        line.size = go.AddComponent<LayoutElement>();
        line.group = go.AddComponent<CanvasGroup>();
        line.group.BlocksPointer = false;

        var back = new GameObject(world, "Back");
        back.Transform.SetParent(go.Transform, false);
        back.AddComponent<RectTransform>().Stretch(0, 0, 0, line.gap);
        var image = back.AddComponent<Image>();
        image.Color = Table_Row.DarkBack;
        image.RaycastTarget = false;
        line.back = image;

        var text = new GameObject(world, "Text");
        text.Transform.SetParent(go.Transform, false);
        text.AddComponent<RectTransform>().Stretch(line.padX, line.padY, line.padX, line.padY + line.gap);
        var label = text.AddComponent<Label>();
        label.FontSize = FontSize;
        label.BreakLongWords = true;
        line.text = label;
        return go;
    }
}
