using System.Globalization;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// In-game chat. A line typed into the field goes to everyone in the room as the remote call
/// "Chat" through this object's own network view; each client puts it at the top of its
/// panel, which keeps the 8 newest. Nothing is kept for players who join later.
/// On the desktop the chat action (Enter by default) opens the field and Enter sends and closes it; Escape, or a press
/// elsewhere, closes it without sending. The touch scheme opens it with its chat button.
/// </summary>
public sealed class Chat_Game : Component
{
    public const int KeptLines = 8;

    /// <summary>Characters of a line shown at most: a longer one is cut, so no one line fills the panel.</summary>
    public const int MaxLineChars = 200;

    private static readonly WorldLocal<Chat_Game> Instance = new();

    public GameObject? panel_Chat;
    public InputField? inputMess;
    /// <summary>The key hint shown in the field's place while it is closed, on the keyboard scheme.</summary>
    public GameObject? hint;

    public static Chat_Game? instance => Instance.Value;

    public static Chat_Game? In => Instance.Value;

    /// <summary>The field is out: lines stay in view while it is.</summary>
    public bool IsOpen => inputMess is { IsDestroyed: false } f && f.GameObject.ActiveSelf;

    protected override void Awake()
    {
        Instance.Value = this;
        if (inputMess is null) return;
        inputMess.Submitted += _ => Set_Input();
        inputMess.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance.Value == this) Instance.Value = null;
    }

    protected override void Update()
    {
        if (inputMess is null) return;
        if (IsOpen)
        {
            // Enter after sending, Escape or a press elsewhere took the focus away.
            if (!inputMess.IsFocused) inputMess.GameObject.SetActive(false);
        }
        else if (Input.GetButtonDown(GameControls.ChatInput) && World.Ui.FocusedField is null)
        {
            Btn_Chat();
        }
        hint?.SetActive(!IsOpen && !Input.SimulateTouchWithMouse && !Application.IsMobilePlatform);
    }

    protected override void LateUpdate()
    {
        // The lines hang down to the field; lines taller than the panel start from its top
        // instead, so the newest line's sender stays in view and the oldest are cut off.
        if (panel_Chat?.GetComponent<VerticalLayoutGroup>() is not { } stack) return;
        float total = 0;
        foreach (var child in panel_Chat.Transform.Children)
            if (child.GameObject.GetComponent<LayoutElement>() is { } e) total += MathF.Max(0, e.PreferredHeight);
        stack.ChildAlignment = total > RectTransform.Of(panel_Chat).Rect.Height ? Alignment.Top : Alignment.Bottom;
    }

    /// <summary>Opens the field with the keyboard on it.</summary>
    public void Btn_Chat()
    {
        if (inputMess is null) return;
        inputMess.GameObject.SetActive(true);
        inputMess.Focus();
    }

    /// <summary>Sends the field's text as it stands, empty or not, and empties the field.</summary>
    public void Set_Input()
    {
        if (inputMess is null) return;
        GetComponent<NetworkView>()?.RPC(nameof(Chat), RpcTarget.All, inputMess.Text);
        inputMess.Text = "";
    }

    [RemoteCallable]
    public void Chat(string newLine, NetworkMessageInfo info) => AddLine(SenderLabel(info.Sender) + ":" + CleanLine(newLine), false);

    /// <summary>
    /// What happened in the room ("bob joined"), made by this client from the room's own events:
    /// in its own colour and with no sender, so no player's line, always "name:text" in white, looks like it.
    /// </summary>
    public void RoomLine(string text) => AddLine(text, true);

    private void AddLine(string text, bool room)
    {
        if (panel_Chat is null) return;
        var line = World.Templates.Instantiate(TemplatePaths.Text_Mess, panel_Chat.Transform, worldPositionStays: false);
        if (line.GetComponentInChildren<Label>(true) is { } label) label.Text = text;
        line.Transform.SetAsFirstSibling();
        if (line.GetComponent<Chat_Line>() is { } l)
        {
            if (room) l.AsRoomLine();
            l.Fit();
        }
        var lines = panel_Chat.Transform;
        if (lines.ChildCount > KeptLines) Destroy(lines.GetChild(KeptLines).GameObject);
    }

    /// <summary>
    /// A line as shown: without control and format characters (a newline would start a line that
    /// seems another player's, a bidirectional mark would turn the text round), cut at
    /// <see cref="MaxLineChars"/> on a whole character.
    /// </summary>
    public static string CleanLine(string? line)
    {
        var b = new System.Text.StringBuilder(Math.Min(line?.Length ?? 0, MaxLineChars));
        foreach (char c in line ?? "")
        {
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            if (b.Length >= MaxLineChars) break;
            b.Append(c);
        }
        // A surrogate pair cut in two leaves no half.
        if (b.Length > 0 && char.IsHighSurrogate(b[^1])) b.Length--;
        return b.ToString();
    }

    /// <summary>Who a line is from: the sender's nickname, "player N" without one, "anonymous" with no sender.</summary>
    public static string SenderLabel(Player? sender) =>
        sender is null ? "anonymous"
        : string.IsNullOrEmpty(sender.NickName) ? "player " + sender.Number.ToString(CultureInfo.InvariantCulture)
        : sender.NickName;
}
