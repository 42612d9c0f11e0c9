/*
 * Exercises keyboard focus in the UI: which navigable widget Tab, Shift+Tab and the arrow keys
 * select, and what Enter does to it. Each test builds its own UiFixture, places widgets by hand,
 * sends keys through ui.Input and reads the outcome from ui.World.Ui.Selected. Buttons made by Key
 * add their name to the test's pressed list, so that list holds both what was pressed and in which
 * order.
 */
using System.Numerics;

namespace CarrotKeep.Engine.Tests.Ui;

public class NavigationTests
{
    /// <summary>
    /// The focus mark is created inactive, so a test that finds it active knows that focus switched
    /// it on.
    /// </summary>
    private static Button Key(UiFixture ui, Component parent, string name, float x, float y, List<string> pressed)
    {
        var b = UiFactory.Button(parent, name, name, () => pressed.Add(name));
        b.Rect.Place(Alignment.TopLeft, new Vector2(x, y), new Vector2(160, 48));
        b.Navigable = true;
        var mark = new GameObject(ui.World, "Focus");
        mark.Transform.SetParent(b.Transform, false);
        mark.SetActive(false);
        b.FocusMark = mark;
        return b;
    }

    [Fact]
    public void Tab_and_the_arrows_walk_the_buttons_in_reading_order_and_enter_presses_the_focused_one()
    {
        using var ui = new UiFixture();
        var pressed = new List<string>();
        // Placed out of order; a row's buttons share a row though their tops differ a little.
        var c = Key(ui, ui.Canvas, "c", 100, 200, pressed);
        // The top is 8 units below a's, little against a height of 48, so b still follows a in the
        // row: the order is a, b, c though they are created c, b, a.
        var b = Key(ui, ui.Canvas, "b", 400, 108, pressed);
        var a = Key(ui, ui.Canvas, "a", 100, 100, pressed);
        var off = UiFactory.Button(ui.Canvas, "pointer only", "x");
        var greyed = Key(ui, ui.Canvas, "greyed", 100, 300, pressed);
        greyed.Interactable = false;

        ui.Input.Tap(Engine.Key.Tab);
        Assert.Same(a, ui.World.Ui.Selected);
        Assert.True(a.FocusMark!.ActiveSelf);
        Assert.Equal(SelectableState.Highlighted, a.State);
        ui.Input.Tap(Engine.Key.Right).Tap(Engine.Key.Down);
        Assert.Same(c, ui.World.Ui.Selected);
        Assert.False(a.FocusMark.ActiveSelf);
        ui.Input.Tap(Engine.Key.Tab);
        Assert.Same(a, ui.World.Ui.Selected); // round again; the greyed and pointer-only buttons are passed by
        // Shift is held across the whole tap. Going back from a, the first button, wraps round to
        // c, the last.
        ui.Input.KeyDown(Engine.Key.LeftShift).Tap(Engine.Key.Tab).KeyUp(Engine.Key.LeftShift).Frame();
        Assert.Same(c, ui.World.Ui.Selected);

        // Press holds Enter down so that the Pressed state can be seen before Release ends it.
        ui.Input.Press(Engine.Key.Enter);
        Assert.Equal(SelectableState.Pressed, c.State);
        ui.Input.Release(Engine.Key.Enter);
        Assert.Equal(new[] { "c" }, pressed);
        Assert.Equal(SelectableState.Highlighted, c.State);
        Assert.Null(off.FocusMark);
    }

    [Fact]
    public void The_keys_stay_in_a_window_opened_over_buttons_of_the_same_canvas()
    {
        using var ui = new UiFixture();
        var pressed = new List<string>();
        Key(ui, ui.Canvas, "menu top", 100, 100, pressed);
        Key(ui, ui.Canvas, "menu row", 300, 300, pressed);
        // A dimming panel over the whole canvas, with its own two buttons on the menu's row.
        var dim = UiFactory.Panel(ui.Canvas, "Dim", new Color(0, 0, 0, 0.6f));
        dim.Rect.Stretch();
        // Both share y 300 with "menu row", whose x of 300 lies between 80 and 520, so a walk by
        // position alone would stop there.
        var yes = Key(ui, dim, "yes", 80, 300, pressed);
        var no = Key(ui, dim, "no", 520, 300, pressed);

        ui.Input.Tap(Engine.Key.Tab);
        Assert.Same(yes, ui.World.Ui.Selected);
        ui.Input.Tap(Engine.Key.Right);
        Assert.Same(no, ui.World.Ui.Selected); // not the covered button between them
        ui.Input.Tap(Engine.Key.Right);
        Assert.Same(yes, ui.World.Ui.Selected);

        dim.GameObject.SetActive(false);
        ui.Input.Tap(Engine.Key.Tab);
        Assert.Contains(ui.World.Ui.Selected!.GameObject.Name, new[] { "menu top", "menu row" });
    }

    [Fact]
    public void Only_the_topmost_canvas_with_navigable_widgets_takes_the_keys_and_a_field_takes_typing()
    {
        using var ui = new UiFixture();
        var pressed = new List<string>();
        Key(ui, ui.Canvas, "under", 100, 100, pressed);
        var top = UiFactory.ScreenCanvas(ui.World, "Window", sortOrder: 10);
        var field = UiFactory.InputField(top, "Field");
        field.Rect.Place(Alignment.TopLeft, new Vector2(500, 100), new Vector2(300, 44));
        field.Navigable = true;
        var ok = Key(ui, top, "ok", 500, 200, pressed);

        ui.Input.Tap(Engine.Key.Down);
        Assert.Same(field, ui.World.Ui.Selected);
        Assert.True(field.IsFocused);
        ui.Input.Type("Pip");
        Assert.Equal("Pip", field.Text);
        // Down takes the focus off the field first, so Enter reaches ok.
        ui.Input.Tap(Engine.Key.Down).Tap(Engine.Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ok" }, pressed);

        // Hiding the window hands the keys back to the canvas below. The list still holds "ok"
        // from before, so "under" comes second.
        top.GameObject.SetActive(false);
        ui.Input.Tap(Engine.Key.Tab).Tap(Engine.Key.Enter);
        Assert.Equal(new[] { "ok", "under" }, pressed);
    }
}
