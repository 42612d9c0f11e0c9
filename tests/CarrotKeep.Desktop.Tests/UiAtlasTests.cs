/*
 * Checks that room in the UI texture atlas is handed out, aged and reused without slots in use
 * lying over each other. Two tests drive an AtlasCache frame by frame: NextFrame comes first, then
 * each item is looked up with TryGet and placed with TryAdd only on a miss. A third works on
 * AtlasSpace alone, and the last runs the desktop program in two scenes and compares their
 * screenshots. Each test builds its own objects, so nothing carries over between them.
 */
using CarrotKeep.Desktop.DevScenes;
using CarrotKeep.Desktop.Rendering;

namespace CarrotKeep.Desktop.Tests;

public class UiAtlasTests
{
    /// <summary>
    /// Edges are half open, so slots that only touch do not overlap: X 0 with width 32 beside X 32
    /// gives 32 &lt; 32, which is false. Slots on different pages never overlap, whatever their
    /// coordinates.
    /// </summary>
    private static bool Overlap(AtlasSlot a, AtlasSlot b) =>
        a.Page == b.Page && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void A_text_that_changes_every_frame_reuses_the_room_its_old_words_leave()
    {
        var cache = new AtlasCache<string, int>(new AtlasSpace(1024, 4), maxAge: 180);
        AtlasSlot steady = default;
        for (int frame = 0; frame < 5_000; frame++)
        {
            cache.NextFrame();
            // The day timer: new words every frame, a little wider or narrower.
            string timer = (350f - frame * 0.017f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            // Each step of 0.017 is larger than the two decimals shown, so the text differs from
            // the one before and must miss. Its six characters (350.00 down to 265.02) ask for 40
            // + 6 * 11 = 106 by 28 texels.
            Assert.False(cache.TryGet(timer, out _, out _));
            Assert.True(cache.TryAdd(timer, 0, 40 + timer.Length * 11, 28, out var t));
            // A title drawn every frame keeps its first slot.
            if (!cache.TryGet("Carrot Keep", out var s, out _))
            {
                Assert.Equal(0, frame);
                Assert.True(cache.TryAdd("Carrot Keep", 0, 300, 60, out s));
                steady = s;
            }
            // The title is looked up in each frame, so it must not age out or be moved while
            // hundreds of timers around it come and go.
            Assert.Equal(steady, s);
            Assert.False(Overlap(t, s), $"frame {frame}: the timer's slot {t} lies over the title's {s}");
        }
        // All 5,000 timers would need about 14.8 million texels, more than the four pages allowed.
        // The 180 youngest need 180 * 106 * 28 = 534,240, about half of one 1024 page, so a second
        // page would mean that old room is not coming back.
        Assert.Equal(1, cache.Space.Pages);
        // The timer of the last 180 frames and the title, no more.
        Assert.True(cache.Count <= 180 + 2, $"{cache.Count} entries kept");
    }

    [Fact]
    public void What_a_frame_draws_never_shares_texels_and_room_runs_out_only_when_every_page_is_drawn_from()
    {
        var space = new AtlasSpace(256, 2);
        var cache = new AtlasCache<int, int>(space, maxAge: 5);
        // The fixed seed repeats the same draws on each run, so a failing frame number can be
        // reproduced.
        var rng = new Random(7);
        int refused = 0;
        for (int frame = 0; frame < 2_000; frame++)
        {
            cache.NextFrame();
            var drawn = new List<AtlasSlot>();
            int texels = 0;
            for (int n = rng.Next(1, 30); n > 0; n--)
            {
                int key = rng.Next(120);
                // Each key has its own size, as a text has.
                int w = 8 + key * 37 % 100, h = 6 + key * 13 % 40;
                if (!cache.TryGet(key, out var slot, out _))
                {
                    if (!cache.TryAdd(key, key, w, h, out slot))
                    {
                        refused++;
                        // A refusal is accepted only once both pages are open and this frame's own
                        // slots cover more than a quarter of one page (16,384 texels). Before
                        // that, slots left from earlier frames should have made way.
                        Assert.Equal(2, space.Pages);
                        Assert.True(texels > 256 * 256 / 4, $"frame {frame}: refused {w}x{h} with only {texels} texels drawn");
                        continue;
                    }
                }
                else if (drawn.Contains(slot)) continue;
                Assert.True(slot.X + slot.Width <= 256 && slot.Y + slot.Height <= 256, $"{slot} runs off the page");
                // Being clear of the reserved corner on one axis is enough, because the corner is
                // a square at the page's origin.
                Assert.True(slot.Y >= AtlasSpace.Reserved || slot.X >= AtlasSpace.Reserved, $"{slot} covers the solid corner");
                foreach (var other in drawn) Assert.False(Overlap(slot, other), $"frame {frame}: {slot} lies over {other}");
                drawn.Add(slot);
                texels += slot.Width * slot.Height;
            }
        }
        Assert.True(refused < 50, $"{refused} of the frames' texts found no room");
    }

    [Fact]
    public void Room_freed_side_by_side_takes_a_text_as_wide_as_all_of_it()
    {
        var space = new AtlasSpace(128, 1);
        var narrow = new List<AtlasSlot>();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(space.TryAllocate(32, 20, newPage: true, out var s));
            narrow.Add(s);
        }
        Assert.All(narrow, s => Assert.Equal(narrow[0].Y, s.Y));
        // Freeing 1 and 3 first leaves two separate gaps. Freeing 0 must then join its right
        // neighbour, and freeing 2 must join the gaps on both sides of it.
        foreach (var i in new[] { 1, 3, 0, 2 }) space.Free(narrow[i]);

        Assert.True(space.TryAllocate(128, 20, newPage: false, out var wide));
        // The same Y as the narrow slots shows that the joined gap was used, not untouched room
        // further down the page.
        Assert.Equal((0, narrow[0].Y), (wide.X, wide.Y));
    }

    [WindowFact]
    public void Texts_and_a_picture_that_changed_every_frame_show_the_same_pixels_as_ones_that_never_changed()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ck-atlas-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both scenes run side by side, so each gets its own screenshot and data directory. A
            // failed assert inside a task surfaces when its Result is read.
            var runs = new[] { TextChurn.Churn, TextChurn.Still }.Select(scene => Task.Run(() =>
            {
                string shot = Path.Combine(dir, scene + ".png");
                var (code, output) = DesktopProcess.Run(
                    new[] { "--scene", scene, "--screenshot", shot, "--frames", (TextChurn.SettleFrame + 20).ToString(), "--data-dir", Path.Combine(dir, scene) },
                    underXvfb: true, TimeSpan.FromSeconds(180));
                Assert.True(code == 0, $"{scene}: exit code {code}\n{output}");
                return PngImage.Load(shot);
            })).ToArray();
            var churned = runs[0].Result;
            var still = runs[1].Result;

            int x0 = (int)TextChurn.PanelAt.X, y0 = (int)TextChurn.PanelAt.Y;
            int w = (int)TextChurn.PanelSize.X, h = (int)TextChurn.PanelSize.Y;
            int differ = 0;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    var (a, b) = (churned[x, y], still[x, y]);
                    // A difference of up to 8 in a channel is tolerated; a pixel counts once,
                    // however many channels exceed it.
                    if (Math.Abs(a.R - b.R) > 8 || Math.Abs(a.G - b.G) > 8 || Math.Abs(a.B - b.B) > 8) differ++;
                }
            Assert.True(differ == 0, $"{differ} pixels of the panel differ after the churn");

            // And the settled words are there to see: light ink on every line, the picture green.
            for (int i = 0; i < TextChurn.Final.Length; i++)
            {
                // Two blank panels would also match, so the unchanged run is checked for real
                // content. The lines are 80 pixels apart, and the 60 pixel high window stays
                // within one line.
                int ink = still.Count(x0 + 20, y0 + 20 + i * 80, 700, 60, p => p.R > 180 && p.G > 170);
                Assert.True(ink > 60, $"line {i} left only {ink} light pixels");
            }
            var pic = still.Mean(x0 + 1000 + 20, y0 + 420 + 20, 56, 56);
            Assert.True(pic.G > 150 && pic.R < 80, $"the picture is not its settled green: {pic}");
        }
        finally
        {
            // DirectoryNotFoundException is an IOException too, so a run that ended before
            // creating the directory does not hide its own failure here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
