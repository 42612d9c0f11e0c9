/*
 * Checks sliders, input fields, scroll areas, draw commands and world canvases against a real
 * World. Each test builds a UiFixture, creates widgets through UiFactory, drives them with
 * scripted mouse and keys, then compares widget state, raised events or the list from Draw with
 * numbers worked out by hand. KeyProbe stands on the game's side of the input, to show what a
 * focused field holds back. Positions count from the top left with y growing downward on screen
 * canvases, while the world canvas test uses world axes with y up.
 */
using System.Numerics;

namespace CarrotKeep.Engine.Tests.Ui;

public class WidgetTests
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)] // eating above the maximum shows a full bar
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)] // a maximum of 0 gives NaN: an empty bar, never a crash
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_slider_keeps_its_value_and_draws_it_clamped(float value, float drawnFraction)
    {
        using var ui = new UiFixture();
        var bar = UiFactory.Slider(ui.Canvas, "HP", Color.Red);
        bar.Rect.Place(Alignment.TopLeft, new Vector2(20, 20), new Vector2(200, 20));
        bar.Value = value;
        ui.Input.Frame();

        // The stored value is not clamped: 1.7 stays 1.7. Assert.Equal goes by Equals, under which
        // NaN equals NaN, so the NaN row can pass too.
        Assert.Equal(value, bar.Value);
        // Single demands a draw command for the fill even at zero width. At 0.25 the expected
        // rectangle is 50 wide, a quarter of 200.
        var fill = ui.Draw().Single(d => d.Source == bar.FillRect!.GetComponent<Image>());
        Assert.Equal(new RectF(20, 20, 200 * drawnFraction, 20), fill.Rect);
        Assert.Equal(Color.Red, fill.Color); // a bar is not greyed for being display only
    }

    [Fact]
    public void A_display_bar_ignores_the_pointer_and_an_interactable_slider_follows_it()
    {
        using var ui = new UiFixture();
        var bar = UiFactory.Slider(ui.Canvas, "Volume", Color.Green);
        bar.Rect.Place(Alignment.TopLeft, new Vector2(100, 100), new Vector2(200, 20));
        var seen = new List<float>();
        bar.ValueChanged += seen.Add;
        // This point is a quarter of the way along the bar, so a bar that listened would now hold
        // 0.25.
        ui.Input.Click(new Vector2(150, 110));
        Assert.Equal(0f, bar.Value);

        bar.Interactable = true;
        // The drag starts at (150 - 100) / 200 = 0.25 and ends 100 beyond the bar's right edge at
        // 300, where the value stops at 1. That seen[0] is 0.25 also shows that the earlier click
        // raised no change.
        ui.Input.Drag(new Vector2(150, 110), new Vector2(400, 110), 5);
        Assert.Equal(1f, bar.Value);
        Assert.Equal(0.25f, seen[0]);
    }

    [Fact]
    public void Typing_edits_the_focused_field_and_enter_ends_the_edit()
    {
        using var ui = new UiFixture();
        var field = UiFactory.InputField(ui.Canvas, "Chat", "say something");
        var changes = new List<string>();
        var ends = new List<string>();
        var submits = new List<string>();
        field.ValueChanged += changes.Add;
        field.EndEdit += ends.Add;
        field.Submitted += submits.Add;

        // No field has the focus yet, so this text must go nowhere.
        ui.Input.Type("ignored");
        Assert.Equal("", field.Text);
        ui.Input.Click(field);
        Assert.True(field.IsFocused);
        ui.Input.Type("helo");
        // Left puts the caret before the "o" of "helo", so the "l" makes "hello". End and
        // Backspace then cut it to "hell", and "o!" completes six characters with the caret behind
        // the last.
        ui.Input.Tap(Key.Left).Type("l");
        ui.Input.Tap(Key.End).Tap(Key.Backspace).Type("o!");
        Assert.Equal("hello!", field.Text);
        Assert.Equal(6, field.CaretPosition);
        Assert.Equal("hello!", field.TextLabel!.Text);
        Assert.False(field.Placeholder!.Enabled);

        ui.Input.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        // Enter raises both Submitted and EndEdit, once each, whereas a press elsewhere raises
        // EndEdit alone.
        Assert.Equal(new[] { "hello!" }, submits);
        Assert.Equal(new[] { "hello!" }, ends);
        Assert.Equal("hello!", changes[^1]);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_without_submitting_and_escape_puts_the_text_back()
    {
        using var ui = new UiFixture();
        var field = UiFactory.InputField(ui.Canvas, "Name");
        field.Text = "player4821";
        var ends = new List<string>();
        var submits = new List<string>();
        field.EndEdit += ends.Add;
        field.Submitted += submits.Add;

        ui.Input.Click(field).Type("x");
        ui.Input.Click(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "player4821x" }, ends);
        Assert.Empty(submits);

        // Escape goes back to the text this edit began with, "player4821x", not to the value first
        // assigned. It raises no EndEdit, so ends keeps its single entry.
        ui.Input.Click(field).Type("yz").Tap(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("player4821x", field.Text);
        Assert.Single(ends);
    }

    [Fact]
    public void While_a_field_has_the_keyboard_the_game_sees_no_keys()
    {
        using var ui = new UiFixture();
        var field = UiFactory.InputField(ui.Canvas, "Chat");
        var seen = new List<string>();
        var probe = new GameObject(ui.World, "game").AddComponent<KeyProbe>();
        // Binds the on-screen button to E, so a leaked E would show up as Pick in the probe.
        ui.World.Ui.Controls.Button("Grab").Key = Key.E;
        ui.Input.Click(field);

        // typing "wasde" while the chat field is open neither walks nor picks up; the Escape that
        // leaves the field is passed on, once, so it closes what holds the field
        ui.Input.KeyDown(Key.W).TypeText("w").Frame().KeyDown(Key.E).Type("asde").KeyUp(Key.E).KeyDown(Key.Escape).Frame();
        Assert.False(field.IsFocused);
        // The field is named here for the frame that passes its Escape on, and is cleared again by
        // the next one.
        Assert.Same(field, ui.World.Ui.EscapedField);
        Assert.DoesNotContain(probe.Frames, f => f.Vertical != 0 || f.Pick);
        Assert.Single(probe.Frames, f => f.Escape);
        ui.Input.KeyUp(Key.Escape).Frame();
        Assert.Null(ui.World.Ui.EscapedField);
        Assert.Single(probe.Frames, f => f.Escape);

        // the W still held from typing stays hidden until it is pressed again
        ui.Input.Frame(3);
        Assert.Equal(0f, probe.Frames[^1].Vertical);
        ui.Input.KeyUp(Key.W).Frame().KeyDown(Key.W).Frame();
        Assert.Equal(1f, probe.Frames[^1].Vertical);

        // With no field focused Escape reaches the game directly, which makes the second sighting.
        ui.Input.Tap(Key.Escape);
        Assert.Equal(2, probe.Frames.Count(f => f.Escape));
    }

    /// <summary>
    /// Samples the input in Update, one entry per frame, so a test can tell how many frames saw a
    /// key and not just whether it was seen.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public readonly List<(float Vertical, bool Escape, bool Pick)> Frames = new();

        protected override void Update() => Frames.Add((
            Input.GetAxisRaw("Vertical"), Input.GetKeyDown("escape"), OnScreenControls.Button("Grab").Held));
    }

    [Fact]
    public void Limits_and_control_characters_never_get_into_a_field()
    {
        using var ui = new UiFixture();
        var field = UiFactory.InputField(ui.Canvas, "Name");
        field.CharacterLimit = 5;
        // The tab and the bell character are dropped before the limit counts: "abcdefgh" is cut to
        // "abcde". Had they used up places, just "abc" would be left.
        ui.Input.Click(field).Type("ab\tc\u0007defgh");
        Assert.Equal("abcde", field.Text);
    }

    [Fact]
    public void Draw_commands_carry_order_colour_alpha_text_and_clip_in_window_pixels()
    {
        // Twice the default window in both directions, so canvas units come out doubled: 10, 10,
        // 300, 200 becomes 20, 20, 600, 400, and font size 20 becomes 40.
        using var ui = new UiFixture(2560, 1440);
        var panel = UiFactory.Panel(ui.Canvas, "Bag", new Color(0, 0, 0, 0.8f));
        panel.Rect.Place(Alignment.TopLeft, new Vector2(10, 10), new Vector2(300, 200));
        var title = UiFactory.Label(panel, "Title", "Bag", 20, Alignment.Center);
        title.Rect.Stretch();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var hidden = UiFactory.Image(ui.Canvas, "Hidden");
        hidden.GameObject.SetActive(false);

        var list = ui.Draw();
        Assert.Equal(new[] { "Bag", "Title" }, list.Select(d => d.Source.Name));
        var back = list[0];
        Assert.Equal(new RectF(20, 20, 600, 400), back.Rect);
        // The group's alpha multiplies into what lies below it: 0.8 × 0.5 = 0.4 for the panel, and
        // 0.5 for the opaque label.
        Assert.Equal(0.4f, back.Color.A, 4);
        var text = list[1];
        Assert.Equal("Bag", text.Text);
        Assert.Equal(40f, text.FontSize);
        Assert.Equal(Alignment.Center, text.Alignment);
        Assert.Equal(0.5f, text.Color.A, 4);
        Assert.Equal(new RectF(20, 220 - 24, 600, 48), text.Rect); // one line box, centred vertically
        Assert.Null(text.Clip);

        // At zero alpha the commands are left out altogether, not issued as invisible ones.
        group.Alpha = 0;
        Assert.Empty(ui.Draw());
    }

    [Fact]
    public void A_scroll_area_moves_its_list_with_the_wheel_and_clips_it_for_drawing_and_the_pointer()
    {
        using var ui = new UiFixture();
        var frame = ui.Box("Recipes", 100, 100, 300, 200);
        var area = UiFactory.ScrollArea(frame, "Scroll", out var list, spacing: 0);
        var rows = new List<Button>();
        int clicked = -1;
        for (int i = 0; i < 10; i++)
        {
            // A copy for the lambda to capture: the loop variable is shared by all turns and would
            // read 10 by the time of a click.
            int n = i;
            var b = UiFactory.Button(list, "row" + i, "Recipe " + i, () => clicked = n);
            b.Rect.SizeDelta = new Vector2(0, 50);
            rows.Add(b);
        }
        ui.Input.Frame();
        Assert.Equal(300f, area.MaxOffset.Y); // 500 of rows in a 200 window

        // 320 - 100 is 220 into the list, inside row 4 (200 to 250), but the window ends at y 300.
        // The clip must therefore count for hit tests as well as for drawing.
        var below = new Vector2(250, 320); // under the window, where row 4 would be
        ui.Input.Click(below);
        Assert.Equal(-1, clicked);
        Assert.Null(ui.World.Ui.WidgetAt(below));

        // Two notches move the list by 80, so 40 each.
        ui.Input.MouseTo(new Vector2(250, 150)).Scroll(-2); // wheel toward the player scrolls down
        Assert.Equal(80f, area.Offset.Y);
        ui.Input.Click(new Vector2(250, 160));
        Assert.Equal(2, clicked); // 60 + 80 = 140 into the list

        // Far more than the list has left, so the offset must stop at MaxOffset.
        ui.Input.Scroll(-100);
        Assert.Equal(300f, area.Offset.Y);
        var drawn = ui.Draw().Where(d => d.Source.Name == "row9").ToList();
        Assert.All(drawn, d => Assert.Equal(new RectF(100, 100, 300, 200), d.Clip));

        // The content follows the pointer: 100 pixels down takes the offset from 300 to 200.
        ui.Input.Drag(new Vector2(250, 150), new Vector2(250, 250), 4); // drag down brings the top back
        Assert.Equal(200f, area.Offset.Y);
        Assert.Equal(2, clicked); // a drag over a row does not click it
    }

    [Fact]
    public void The_caret_of_the_focused_field_is_drawn_where_the_text_is_edited()
    {
        using var ui = new UiFixture();
        // Fixes the glyph width at half the font size, 10 for size 20, so the caret's position can
        // be worked out without a real font.
        ui.World.Ui.TextMeasurer = new AverageGlyphMeasurer { GlyphWidth = 0.5f, LineSpacing = 1f };
        var field = UiFactory.InputField(ui.Canvas, "Chat", fontSize: 20);
        field.Rect.Place(Alignment.TopLeft, Vector2.Zero, new Vector2(300, 40));
        ui.Input.Click(field).Type("abcd").Tap(Key.Left);
        var caret = ui.Draw().Single(d => d.Kind == UiDrawKind.Caret);
        Assert.Equal(8 + 3 * 10, caret.Rect.X); // margin, then three glyphs of 10
        Assert.Equal(new RectF(0, 0, 300, 40), caret.Clip);

        ui.Input.Click(new Vector2(600, 600));
        Assert.DoesNotContain(ui.Draw(), d => d.Kind == UiDrawKind.Caret);
    }

    [Fact]
    public void A_world_canvas_turns_its_face_to_the_camera_and_reads_the_right_way_round()
    {
        using var ui = new UiFixture();
        var creature = new GameObject(ui.World, "creature");
        creature.Transform.Position = new Vector3(10, 0, 10);
        // 200 × 50 units at a scale of 0.01 make a plate 2 wide and 0.5 high, centred 2 above the
        // creature at (10, 2, 10).
        var plate = UiFactory.WorldCanvas(ui.World, "name plate", new Vector2(200, 50), 0.01f, creature.Transform, new Vector3(0, 2, 0));
        var name = UiFactory.Label(plate, "name", "player4821", 24, Alignment.Center);
        name.Rect.Stretch();
        var cam = new GameObject(ui.World, "camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(10, 2, 0);
        ui.Input.Frame();

        Assert.True(Vector3.Distance(plate.Transform.Forward, -Vector3.UnitZ) < 1e-4f); // facing the camera
        // Comparing the corners catches mirrored or upside-down text, which the forward direction
        // alone would not show.
        var (tl, tr, br, _) = plate.WorldCorners(name.Rect.Rect);
        Assert.Equal(2f, Vector3.Distance(tl, tr), 3);
        Assert.True(tr.X > tl.X, "the camera looks along +Z, so the text's right is +X");
        Assert.True(tr.Y > br.Y, "the top edge is above the bottom edge");
        Assert.Equal(new Vector3(10, 2, 10), (tl + br) / 2, new Vec3Comparer());

        var plateDraw = new List<UiDrawCommand>();
        plate.CollectDrawCommands(plateDraw);
        Assert.Equal("player4821", plateDraw.Single().Text);
        Assert.DoesNotContain(ui.Draw(), d => d.Canvas.IsScreen);
        // The plate is straight ahead of the camera, at the middle of the screen, yet the pointer
        // must not find it.
        Assert.Null(ui.World.Ui.WidgetAt(new Vector2(640, 360)));

        // The camera moves to the plate's +X side at the same height, so after one more frame the
        // face must point along +X.
        cam.Transform.Position = new Vector3(20, 2, 10);
        ui.Input.Frame();
        Assert.True(Vector3.Distance(plate.Transform.Forward, Vector3.UnitX) < 1e-4f);
    }

    /// <summary>
    /// Compares with a tolerance for rounding. The constant hash keeps the contract that equal
    /// values have equal hashes, which a hash of the coordinates would break for two near points.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
