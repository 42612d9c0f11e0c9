using System.Numerics;

namespace CarrotKeep.Engine.Tests.Ui;

/// <summary>A world with a 1280 × 720 screen canvas, a script to drive it and a log of widget events.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        World = new World();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = UiFactory.ScreenCanvas(World, "HUD");
        Input = new InputScript(World);
    }

    public World World { get; }
    public Canvas Canvas { get; }
    public InputScript Input { get; }
    public List<string> Events { get; } = new();

    /// <summary>An image at (x, y) from the parent's top left, in canvas units.</summary>
    public Image Box(string name, float x, float y, float w, float h, Component? parent = null)
    {
        var img = UiFactory.Image(parent ?? Canvas, name);
        img.Rect.Place(Alignment.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    /// <summary>Logs "name:Event" for the events listed (all by default); a widget only takes what it listens to.</summary>
    public EventTrigger Record(Component widget, string events = "enter exit down up click begin drag end drop scroll")
    {
        var t = widget.GameObject.GetComponent<EventTrigger>() ?? widget.GameObject.AddComponent<EventTrigger>();
        string n = widget.Name;
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (e)
            {
                case "enter": t.PointerEnter += _ => Events.Add($"{n}:Enter"); break;
                case "exit": t.PointerExit += _ => Events.Add($"{n}:Exit"); break;
                case "down": t.PointerDown += _ => Events.Add($"{n}:Down"); break;
                case "up": t.PointerUp += _ => Events.Add($"{n}:Up"); break;
                case "click": t.PointerClick += _ => Events.Add($"{n}:Click"); break;
                case "begin": t.BeginDrag += _ => Events.Add($"{n}:BeginDrag"); break;
                case "drag": t.Drag += _ => { if (Events.Count == 0 || Events[^1] != $"{n}:Drag") Events.Add($"{n}:Drag"); }; break;
                case "end": t.EndDrag += _ => Events.Add($"{n}:EndDrag"); break;
                case "drop": t.Drop += _ => Events.Add($"{n}:Drop"); break;
                case "scroll": t.Scroll += _ => Events.Add($"{n}:Scroll"); break;
                default: throw new ArgumentException(e);
            }
        }
        return t;
    }

    /// <summary>Draw commands of the whole UI as it stands now.</summary>
    public List<UiDrawCommand> Draw()
    {
        var list = new List<UiDrawCommand>();
        World.Ui.CollectDrawCommands(list);
        return list;
    }

    public void Dispose() => World.Dispose();
}
