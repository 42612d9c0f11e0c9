using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.TestKit;

/// <summary>A headless game: a world with the game installed, optionally in the game scene.</summary>
public sealed class GameWorld : IDisposable
{
    public GameWorld(SettingsStore? settings = null, string? contentDirectory = null, int seed = 1)
    {
        World = new World(new WorldOptions { Name = "test", Seed = seed, Settings = settings });
        Setup = GameSetup.Install(World, contentDirectory);
    }

    public World World { get; }
    public GameSetup Setup { get; }
    public SettingsStore Settings => World.Settings;

    public World.Scope Current() => World.MakeCurrent();

    public GameWorld OpenGame(int frames = 2)
    {
        World.Scenes.LoadScene(GameSetup.RoomGameScene);
        World.StepFrames(frames);
        return this;
    }

    public void Frames(int n = 1) => World.StepFrames(n);

    public void Seconds(float s) => World.StepSeconds(s);

    public Scr_GameData Data
    {
        get
        {
            using var _ = Current();
            return Scr_GameData.In!;
        }
    }

    public bool Logged(string text) => World.Log.Contains(text);

    private InputScript? _script;

    /// <summary>The player's hands: keys, mouse and fingers, stepping the world.</summary>
    public InputScript Hands => _script ??= new InputScript(World);

    /// <summary>
    /// An object of the scene by path from its root, active or not. The game screen's windows,
    /// buttons and controls are reached through <see cref="Screen"/>, not by their paths.
    /// </summary>
    public GameObject Object(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in World.Roots)
            if (root.Name == parts[0])
                return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.GameObject ?? throw new KeyNotFoundException(path);
        throw new KeyNotFoundException(path);
    }

    public Inventory Bag
    {
        get
        {
            using var _ = Current();
            return Inventory.instance!;
        }
    }

    public List<Item_Data?> Slots => Bag.slotScreipt;

    /// <summary>The game screen's windows, buttons and controls by name; the game scene must be open.</summary>
    public GameScreenParts Screen => GameScreenParts.Of(World) ?? throw new InvalidOperationException("the game screen is not open");

    public SlotScript QuickSlot(int i) => Screen.QuickSlots[i];

    public SlotScript BagSlot(int i) => Screen.BagGrid!.Transform.GetChild(i).GameObject.GetComponent<SlotScript>()!;

    /// <summary>Puts exactly these stacks in the bag, the rest empty, as a player could by dragging and gathering.</summary>
    public void SetBag(params (int Slot, ItemID Id, int Count)[] stacks)
    {
        using var _ = Current();
        var slots = Bag.slotScreipt;
        for (int i = 0; i < slots.Count; i++) slots[i] = null;
        foreach (var (slot, id, count) in stacks)
        {
            var copy = Scr_GameData.In!.getItem(id)!.getCopy();
            copy.item_value = count;
            slots[slot] = copy;
        }
    }

    /// <summary>The pop-up lines on screen, newest first: (picture id, text).</summary>
    public List<(string? Picture, string Text)> Popups()
    {
        var holder = Screen.Popups!.Transform;
        return holder.Children.Where(c => !c.IsDestroyed).Select(c =>
            (c.GetChild(0).GameObject.GetComponent<Image>()!.Picture?.Id, c.GameObject.GetComponentInChildren<Label>()!.Text)).ToList();
    }

    public void Dispose() => World.Dispose();
}
