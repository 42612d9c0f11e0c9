/*
 * Checks where the UI layout puts things and how labels break text into lines. Each test builds
 * its own UiFixture, creates widgets under its canvas and sets their rectangles or a layout group.
 * It then calls LayoutNow, since positions and lines are read from the finished pass. Expected
 * rectangles are worked out by hand, in canvas units for Rect.Rect and in window pixels for
 * ScreenRect. The wrapping tests first install a measurer with round glyph sizes, so that line
 * breaks can be counted in characters.
 */
using System.Numerics;

namespace CarrotKeep.Engine.Tests.Ui;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void Anchored_rectangles_scale_from_the_reference_resolution_to_the_window(int w, int h, float scale)
    {
        using var ui = new UiFixture(w, h);
        var topRight = UiFactory.Image(ui.Canvas, "timer");
        // Offsets run inward from the anchored edge. In a 1280 × 720 canvas the timer's left is
        // 1280 - 10 - 100 = 1170, and the bottom bar's top is 720 - 8 - 90 = 622, with its left at
        // (1280 - 600) / 2 = 340.
        topRight.Rect.Place(Alignment.TopRight, new Vector2(10, 20), new Vector2(100, 50));
        var bottom = UiFactory.Image(ui.Canvas, "quick slots");
        bottom.Rect.Place(Alignment.Bottom, new Vector2(0, 8), new Vector2(600, 90));
        var panel = UiFactory.Image(ui.Canvas, "panel");
        // The four numbers are margins, so the panel measures 1280 - 200 = 1080 by 720 - 100 =
        // 620.
        panel.Rect.Stretch(100, 50, 100, 50);
        ui.World.Ui.LayoutNow();

        // Expected rectangles are written at the reference size and then multiplied by the
        // window's scale: at 2560 × 1440 the left edge of 1170 becomes pixel 2340.
        Assert.Equal(new RectF(1170, 20, 100, 50).Scaled(scale), topRight.Rect.ScreenRect);
        Assert.Equal(new RectF(340, 622, 600, 90).Scaled(scale), bottom.Rect.ScreenRect);
        Assert.Equal(new RectF(100, 50, 1080, 620).Scaled(scale), panel.Rect.ScreenRect);
    }

    [Fact]
    public void A_wider_window_keeps_the_layout_inside_it_and_nothing_runs_off_the_edge()
    {
        using var ui = new UiFixture(1920, 720);
        var corner = UiFactory.Image(ui.Canvas, "scoreboard");
        corner.Rect.Place(Alignment.TopRight, new Vector2(10, 10), new Vector2(200, 100));
        ui.World.Ui.LayoutNow();
        float s = ui.Canvas.ScaleFactor;
        // The range admits both the geometric mean of the two ratios, about 1.225, and the
        // arithmetic mean, 1.25.
        Assert.InRange(s, 1.2f, 1.25f); // between width (1.5) and height (1) matching
        // The 10 unit margin is scaled as well, so the right edge is compared with 10 * s pixels
        // from the window's edge.
        Assert.Equal(1920 - 10 * s, corner.Rect.ScreenRect.Right, 2);
    }

    [Fact]
    public void A_vertical_group_stacks_children_in_sibling_order_and_a_new_first_sibling_goes_on_top()
    {
        using var ui = new UiFixture();
        var chat = UiFactory.Container(ui.Canvas, "chat");
        var column = chat.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.Padding = new Padding(10, 10, 10, 10);
        // The group sets the width here: 1280 less 10 of padding on both sides gives 1260,
        // whatever the 50 in SizeDelta says. The height of 30 is kept.
        column.ControlChildWidth = true;
        var lines = new List<Label>();
        for (int i = 0; i < 3; i++)
        {
            var l = UiFactory.Label(chat, "line" + i, "message " + i);
            l.Rect.SizeDelta = new Vector2(50, 30);
            lines.Add(l);
        }
        var newest = UiFactory.Label(chat, "newest", "hello");
        newest.Rect.SizeDelta = new Vector2(50, 30);
        newest.Transform.SetAsFirstSibling();
        lines[1].GameObject.SetActive(false);
        ui.World.Ui.LayoutNow();

        Assert.Equal(new RectF(10, 10, 1260, 30), newest.Rect.Rect);
        Assert.Equal(44, lines[0].Rect.Rect.Y);
        Assert.Equal(78, lines[2].Rect.Rect.Y); // the hidden line takes no place
    }

    [Fact]
    public void A_bottom_aligned_column_grows_upward_from_the_bottom_edge()
    {
        using var ui = new UiFixture();
        var box = ui.Box("chat", 0, 400, 300, 200);
        var column = box.GameObject.AddComponent<VerticalLayoutGroup>();
        // The box ends at 400 + 200 = 600. The two children need only 80 of its 200, so the spare
        // room goes above them: b takes 560 to 600 and a starts at 520.
        column.ChildAlignment = Alignment.BottomLeft;
        var a = ui.Box("a", 0, 0, 300, 40, box);
        var b = ui.Box("b", 0, 0, 300, 40, box);
        ui.World.Ui.LayoutNow();
        Assert.Equal(520, a.Rect.Rect.Y);
        Assert.Equal(600, b.Rect.Rect.Bottom);
    }

    [Fact]
    public void A_horizontal_group_centres_a_row_of_quick_slots()
    {
        using var ui = new UiFixture();
        var bar = ui.Box("bar", 0, 600, 1280, 100);
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildAlignment = Alignment.Center;
        var slots = Enumerable.Range(0, 6).Select(i => ui.Box("q" + i, 0, 0, 80, 80, bar)).ToList();
        ui.World.Ui.LayoutNow();
        // Six slots and five gaps make 530, so the row starts at x = 375. Vertically, 80 in a bar
        // of 100 leaves 10 above, hence 610.
        float total = 6 * 80 + 5 * 10;
        Assert.Equal(new RectF((1280 - total) / 2, 610, 80, 80), slots[0].Rect.Rect);
        Assert.Equal(slots[0].Rect.Rect.X + 5 * 90, slots[5].Rect.Rect.X);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left_in_sibling_order()
    {
        using var ui = new UiFixture();
        var bag = ui.Box("bag", 100, 100, 600, 600);
        var grid = bag.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.Columns = 5;
        grid.Padding = Padding.All(5);
        // The boxes are made 1 × 1 to show that the grid imposes CellSize. Cells start at 100 + 5
        // = 105 and step by 100 + 10 = 110, so with five columns index 7 is column 2 of row 1, at
        // (325, 215).
        var slots = Enumerable.Range(0, 25).Select(i => ui.Box("slot" + i, 0, 0, 1, 1, bag)).ToList();
        ui.World.Ui.LayoutNow();

        Assert.Equal(new RectF(105, 105, 100, 100), slots[0].Rect.Rect);
        Assert.Equal(new RectF(105 + 2 * 110, 105 + 1 * 110, 100, 100), slots[7].Rect.Rect);
        Assert.Equal(new RectF(105 + 4 * 110, 105 + 4 * 110, 100, 100), slots[24].Rect.Rect);

        // Moving the last slot to the front pushes the others on by one cell, so slot 0 lands in
        // column 1 at 105 + 110 = 215.
        slots[24].Transform.SetAsFirstSibling();
        ui.World.Ui.LayoutNow();
        Assert.Equal(new RectF(105, 105, 100, 100), slots[24].Rect.Rect);
        Assert.Equal(new RectF(215, 105, 100, 100), slots[0].Rect.Rect);
    }

    [Fact]
    public void A_grid_without_a_column_count_fits_what_the_width_holds()
    {
        using var ui = new UiFixture();
        var box = ui.Box("list", 0, 0, 350, 400);
        var grid = box.GameObject.AddComponent<GridLayoutGroup>();
        // Columns is left unset: a width of 350 holds three cells of 100, so the fourth cell opens
        // the second row at y = 50.
        grid.CellSize = new Vector2(100, 50);
        var cells = Enumerable.Range(0, 4).Select(i => ui.Box("c" + i, 0, 0, 1, 1, box)).ToList();
        ui.World.Ui.LayoutNow();
        Assert.Equal(new Vector2(0, 50), cells[3].Rect.Rect.Position);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_to_the_width_with_the_measurer_in_use()
    {
        using var ui = new UiFixture();
        ui.World.Ui.TextMeasurer = new AverageGlyphMeasurer { GlyphWidth = 1f, LineSpacing = 1f };
        var label = UiFactory.Label(ui.Canvas, "chat", "player1:hello there world\nbye", fontSize: 10);
        label.Rect.Place(Alignment.TopLeft, Vector2.Zero, new Vector2(120, 100)); // 12 glyphs a line
        ui.World.Ui.LayoutNow();
        // "player1:hello" has 13 characters and still stays whole on a line of 12, because
        // BreakLongWords is not set. "there world" fits with 11, and the newline forces the last
        // break.
        Assert.Equal(new[] { "player1:hello", "there world", "bye" }, label.Lines);

        var texts = ui.Draw().Where(d => d.Kind == UiDrawKind.Text).ToList();
        // Each line is its own draw command, one font size of 10 below the one before.
        Assert.Equal(new[] { 0f, 10f, 20f }, texts.Select(t => t.Rect.Y));
        Assert.All(texts, t => Assert.Equal(10f, t.FontSize));
    }

    [Fact]
    public void With_long_words_broken_a_word_wider_than_the_line_is_cut_between_characters_and_the_height_follows()
    {
        using var ui = new UiFixture();
        ui.World.Ui.TextMeasurer = new AverageGlyphMeasurer { GlyphWidth = 1f, LineSpacing = 1f };
        var label = UiFactory.Label(ui.Canvas, "chat", "hi abcdefghijklmnopqrstuvwxyz ok 😀😀😀😀😀😀😀", fontSize: 10);
        label.Rect.Place(Alignment.TopLeft, Vector2.Zero, new Vector2(100, 100)); // 10 glyphs a line
        label.BreakLongWords = true;
        ui.World.Ui.LayoutNow();
        // The long word starts in the room left after "hi " instead of on a new line. An emoji is
        // two chars and counts as two glyphs: "ok " and three of them take 9 of the 10, and a
        // fourth is moved down whole, not split.
        Assert.Equal(new[] { "hi abcdefg", "hijklmnopq", "rstuvwxyz", "ok 😀😀😀", "😀😀😀😀" }, label.Lines);
        // Five lines of 10 at width 100. At width 200 twenty glyphs fit and three lines remain.
        Assert.Equal(50f, label.PreferredHeight(100));
        Assert.Equal(30f, label.PreferredHeight(200));
    }

    [Theory]
    [InlineData("350.00")]
    [InlineData("player1:hello there world\nbye")]
    [InlineData("a line far too long for twelve glyphs")]
    [InlineData("")]
    public void Text_taken_from_characters_lays_out_and_draws_as_the_same_string_and_follows_every_change(string text)
    {
        using var ui = new UiFixture();
        ui.World.Ui.TextMeasurer = new AverageGlyphMeasurer { GlyphWidth = 1f, LineSpacing = 1f };
        var given = UiFactory.Label(ui.Canvas, "given", text, fontSize: 10);
        var taken = UiFactory.Label(ui.Canvas, "taken", "old text", fontSize: 10);
        foreach (var l in new[] { given, taken }) l.Rect.Place(Alignment.TopLeft, Vector2.Zero, new Vector2(120, 100)); // 12 glyphs a line
        // Lays out "old text" first, so the later comparison fails if the label keeps stale lines
        // after SetText.
        ui.World.Ui.LayoutNow();
        taken.SetText(text.ToCharArray());
        // Flattens one label's text commands, with their rectangles, into a string. LayoutNow is
        // not called again below, so collecting the commands must itself show the latest text.
        string Drawn(Label l) => string.Join("|", ui.Draw().Where(d => d.Source == l && d.Kind == UiDrawKind.Text).Select(d => $"{d.Text}@{d.Rect}"));

        Assert.Equal(Drawn(given), Drawn(taken));
        Assert.Equal(given.Lines, taken.Lines);
        Assert.Equal(given.PreferredHeight(120), taken.PreferredHeight(120));
        Assert.Equal(text, taken.Text);

        // Another text of the same length, then a number formatted into the label: each is laid out anew.
        var same = new string('x', text.Length);
        // An equal length would expose a change check that compares only lengths.
        given.Text = same;
        taken.SetText(same.AsSpan());
        Assert.Equal(Drawn(given), Drawn(taken));
        taken.SetText(-0.004f, "F2");
        // The invariant culture keeps the decimal point the same on machines with other regional
        // settings. The value rounds to zero but keeps its minus sign.
        given.Text = (-0.004f).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Drawn(given), Drawn(taken));
        Assert.Equal("-0.00", taken.Text);
    }
}
