using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The line near the bottom of the screen that tells a new player what to try next, from the axe
/// to the first wall, each step one the first kit can reach (a wall needs stone, stone a pick).
/// Each hint goes once it is done and stays done: its own stored key is set to 1. An action's id
/// in braces reads as its control, as bound now for the device used last; an item to take out is
/// named where it is (its number key, or its bag slot past the quick slots). No hint shows while
/// an end panel ("You fell.", the carrots lost) is up.
/// </summary>
public sealed class FirstHints : Component
{
    public sealed record Advice(string Key, Func<FirstHints, string> Say, Func<FirstHints, bool> Done)
    {
        public Advice(string key, string text, Func<FirstHints, bool> done) : this(key, _ => text, done) { }
    }

    private static readonly ItemID Pick = new("Tool_Dig0");
    /// <summary>Stone a wall takes.</summary>
    public const int WallStone = 6;

    public static readonly IReadOnlyList<Advice> All =
    [
        new(StoredKeys.HintAxe, h => h.TakeOut(ItemID.Tool_Axe0, "your axe", null), h => h.Holds(ItemID.Tool_Axe0)),
        new(StoredKeys.HintChop, "Walk up to a tree and hold {use} to chop it", h => h.Gained(ItemID.Item_Wood)),
        new(StoredKeys.HintCraft, "Press {craft} to open crafting and see what your wood makes", h => h.CraftOpen()),
        new(StoredKeys.HintPick, "Chop 10 wood and craft a Wooden Pick under Tools", h => h.HasPick() || h.HasStone()),
        new(StoredKeys.HintMine, h => h.TakeOut(Pick, "the pick", "Hold {use} at a rock to mine 6 stone"), h => h.HasStone()),
        new(StoredKeys.HintWallCraft, "Craft a Wall under Build: 4 wood and 6 stone", h => Count(ItemID.Home_Wall) > 0),
        new(StoredKeys.HintWall, h => h.TakeOut(ItemID.Home_Wall, "the wall", "Press {place} to build the wall"), h => h.Built(ItemID.Home_Wall)),
    ];

    public Label? line;
    public GameObject? panel;

    private readonly Dictionary<ItemID, int> _start = new();
    private readonly BindingHint.FilledLine _line = new();
    private float _untilLook;

    /// <summary>Seconds between two looks at what the player has done.</summary>
    public const float LookEvery = 0.1f;

    /// <summary>The hint shown now, or null once every one is done.</summary>
    public Advice? Current { get; private set; }

    protected override void Update()
    {
        var bag = Inventory.instance;
        // Advice on what to try next has no place over the end of the game.
        if (bag?.player is null || EndShown())
        {
            Show(null);
            return;
        }
        // Counts are taken when the player can first act, so the starting kit is no gain.
        if (_start.Count == 0)
            foreach (var id in new[] { ItemID.Item_Wood })
                _start[id] = Count(id);
        // A few looks a second at what he did are enough (the checks search the scene); the line
        // itself follows the controls' bindings every frame.
        if ((_untilLook -= Time.UnscaledDeltaTime) > 0f && Current is not null)
        {
            Show(Current, _text);
            return;
        }
        _untilLook = LookEvery;

        Advice? next = null;
        for (int i = 0; i < All.Count; i++)
        {
            var hint = All[i];
            if (StoredSettings.GetInt(hint.Key) == 1) continue;
            if (hint.Done(this))
            {
                StoredSettings.SetInt(hint.Key, 1);
                continue;
            }
            next = hint;
            break;
        }
        Show(next, next?.Say(this));
    }

    // What the current hint says, formed at each look (where an item is can change).
    private string? _text;

    private void Show(Advice? hint, string? text = null)
    {
        Current = hint;
        _text = text;
        if (line is not null && text is not null) line.Text = _line.Of(text);
        if (panel is not null && panel.ActiveSelf != (hint is not null)) panel.SetActive(hint is not null);
    }

    private bool EndShown() => GameScreenParts.Of(World) is { } parts
        && (parts.GameOver is { ActiveInHierarchy: true } || parts.CarrotsLost is { ActiveInHierarchy: true });

    private static int Count(ItemID id)
    {
        int n = 0;
        if (Inventory.instance is { } bag)
            foreach (var s in bag.slotScreipt)
                if (s?.item_ID == id) n += s.item_value;
        return n;
    }

    private bool Holds(ItemID id) => HandMark.InHand(Inventory.instance?.player) == id;

    private bool HasPick() => Count(Pick) > 0 || Holds(Pick);

    private bool HasStone() => Count(ItemID.Item_Stone) >= WallStone || Count(ItemID.Home_Wall) > 0;

    // The texts a hint can say, each kept once so the line is formed again only when it changes.
    private readonly Dictionary<string, string> _said = new();

    private string Once(string text) => _said.TryGetValue(text, out var kept) ? kept : _said[text] = text;

    /// <summary>
    /// How to get <paramref name="what"/> into the hand from where it is (its number key on a quick
    /// slot, else its bag slot, to be dragged onto one), and once it is there, <paramref name="then"/>.
    /// </summary>
    private string TakeOut(ItemID id, string what, string? then)
    {
        if (Holds(id)) return Once(then ?? $"You hold {what}");
        int slot = -1;
        if (Inventory.instance is { } bag)
            for (int i = 0; i < bag.slotScreipt.Count && slot < 0; i++)
                if (bag.slotScreipt[i]?.item_ID == id) slot = i;
        string take = slot < 0 ? $"Take out {what}"
            : slot < GameControls.QuickSlots ? $"Press {{slot{slot + 1}}} to take out {what}"
            : $"Open the bag with {{bag}} and drag {what} from slot {slot + 1} onto a quick slot";
        return Once(take);
    }

    private bool Gained(ItemID id) => Count(id) > _start.GetValueOrDefault(id);

    private bool CraftOpen() => GameScreenParts.Of(World)?.CraftWindow is { } w && w.GameObject.ActiveInHierarchy;

    private bool Built(ItemID id)
    {
        var me = Inventory.instance?.player;
        foreach (var piece in World.FindObjectsOfType<Home_Status>())
            if (piece.step == 1 && piece.player_main == me && piece.GetComponent<Item_Data>()?.item_ID == id) return true;
        return false;
    }

    /// <summary>The hint line, above the quick slots.</summary>
    public static FirstHints Build(Canvas canvas)
    {
        var (panel, text) = ScreenLine.Build(canvas, "HintLine", 92, new Vector2(820, 34),
            new Color(0.06f, 0.06f, 0.08f, 0.72f), new Color(1f, 0.95f, 0.78f));
        var hints = canvas.GameObject.AddComponent<FirstHints>();
        (hints.panel, hints.line) = (panel, text);
        return hints;
    }
}
