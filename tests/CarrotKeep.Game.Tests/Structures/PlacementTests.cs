/*
 * Walks a character towards rocks, trees and standing pieces in an offline game and checks that a
 * preview cutting into one turns red, says why and cannot be placed. Both tests take walls from
 * the bag and use WalkUntilRed to close in until the preview is refused. After that they press B
 * to try placing or X to cancel, and compare the placed pieces, the hint line and the pop-ups.
 * Every key press is followed by a short run of game time, because the results are read from the
 * running world.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class PlacementTests
{
    private static List<Home_Status> Placed(GameWorld g) => g.World.FindObjectsOfType<Home_Status>().Where(p => p.step == 1 && !p.IsDestroyed).ToList();

    /// <summary>
    /// Single throws unless exactly one live preview exists, so call this only after a piece has
    /// been taken out and before it is placed or cancelled.
    /// </summary>
    private static Home_Status Preview(GameWorld game) =>
        game.World.FindObjectsOfType<Home_Status>().Single(p => p.step == 0 && !p.IsDestroyed);

    /// <summary>
    /// Every shape has to carry the refused colour, so a partly tinted preview does not count as
    /// red. All is also true for an object with no shapes; TemplateTests checks that each item
    /// template has some.
    /// </summary>
    private static bool Red(Home_Status preview) => preview.GetComponentsInChildren<Shape>(true).All(s => s.Color == PlacementCheck.Refused);

    [Theory]
    [InlineData(Tags.Ston, "Too close to a rock")]
    [InlineData(Tags.Wood, "Too close to a tree")]
    [InlineData(Tags.Home, "Too close to another piece")]
    public void A_preview_cutting_into_something_turns_red_and_placing_says_why_and_places_nothing(string what, string said)
    {
        using var game = OfflineGame.Landed();
        game.TakeOut((0, ItemID.Home_Wall, 3));
        Transform target;
        // Rocks and trees are already in the landed world, but a piece has to be built first. That
        // costs one of the three walls, which is why the bag check further down expects 2 here and
        // 3 otherwise.
        if (what == Tags.Home)
        {
            // A wall already standing where the next one would go.
            game.StandBefore(game.Nearest(Tags.carot), 12f);
            game.Hands.Tap(Key.B);
            game.Seconds(0.2f);
            target = Assert.Single(Placed(game)).Transform;
            // Placing used up the first preview, so slot 0 is selected again to get a new one.
            game.Hands.Tap(Key.Alpha1);
            game.Seconds(0.2f);
        }
        else
        {
            target = game.Nearest(what);
        }
        var preview = WalkUntilRed(game, target, what);
        int before = Placed(game).Count;
        // The line says why before any press, and the pop-up says it again on one.
        Assert.Equal(said, game.Screen.PlacementHint!.Shown);

        game.Hands.Tap(Key.B);
        game.Seconds(0.2f);
        Assert.Equal(before, Placed(game).Count);
        // A refused press leaves the preview in hand, and the same object is then walked to open
        // ground and placed. Refusal is a passing state.
        Assert.False(preview.IsDestroyed);
        Assert.Contains(game.Popups(), p => p.Text == said);
        Assert.Equal(said, game.Screen.PlacementHint!.Shown);
        Assert.Equal(what == Tags.Home ? 2 : 3, game.Count(ItemID.Home_Wall));

        // A few steps back, clear of it: its own colour, no line, and it stands.
        game.StandBefore(target, Home_Grid.Ahead + 5f);
        game.Seconds(0.2f);
        Assert.False(Red(preview), "still red on open ground");
        Assert.Null(game.Screen.PlacementHint!.Shown);
        game.Hands.Tap(Key.B);
        game.Seconds(0.2f);
        Assert.Equal(before + 1, Placed(game).Count);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void A_red_preview_s_line_stands_clear_of_the_other_lines_and_goes_when_placing_is_cancelled(int width, int height)
    {
        using var game = OfflineGame.Landed();
        (game.World.Screen.Width, game.World.Screen.Height) = (width, height);
        game.TakeOut((0, ItemID.Home_Wall, 3));
        var preview = WalkUntilRed(game, game.Nearest(Tags.Ston), Tags.Ston);
        var parts = game.Screen;
        Assert.Equal("Too close to a rock", parts.PlacementHint!.Shown);

        // Every other line that may show at the same time, shown.
        var others = new (string Name, GameObject Panel)[]
        {
            ("hint line", parts.Hints!.panel!),
            ("Pick up", parts.PlacementHint.GameObject.GetComponent<PickHint>()!.hint!),
            ("vitals warning", parts.VitalsWarning!.panel!),
            ("pop-ups", parts.Popups!),
        };
        using (game.Current())
        {
            // The panels are forced on and laid out at once, with no game frame in between, so the
            // rectangles are read with all of them showing together.
            foreach (var (_, panel) in others) panel.SetActive(true);
            game.World.Ui.LayoutNow();
            var line = RectTransform.Of(parts.PlacementHint.panel!).ScreenRect;
            // Cutting the line's rectangle to the screen gives back the same rectangle only if it
            // lies wholly inside; any overhang would make the result smaller.
            Assert.True(line.Intersect(new RectF(0, 0, width, height)) == line, $"the line at {line} is off the screen");
            foreach (var (name, panel) in others)
            {
                var rect = RectTransform.Of(panel).ScreenRect;
                // An empty rectangle overlaps nothing and would pass the next check without
                // testing anything.
                Assert.True(rect.Width > 0 && rect.Height > 0, $"the {name} was not laid out");
                var cut = line.Intersect(rect);
                // Two rectangles are apart when their intersection has no width or no height, so
                // touching edges are allowed.
                Assert.True(cut.Width <= 0 || cut.Height <= 0, $"the line at {line} covers the {name} at {rect}");
            }
        }

        game.Hands.Tap(Key.X);
        game.Seconds(0.2f);
        Assert.True(preview.IsDestroyed);
        Assert.Null(parts.PlacementHint.Shown);
    }

    /// <summary>Up to it until the preview cuts into it (the grid moves the preview in half steps).</summary>
    private static Home_Status WalkUntilRed(GameWorld game, Transform target, string what)
    {
        var preview = Preview(game);
        // Closes in from one unit beyond the grid's reach to about 1.5 units inside it. Steps of
        // 0.1 are finer than the preview's half-unit grid, so no grid position on the way is
        // jumped over.
        for (float d = Home_Grid.Ahead + 1f; d > Home_Grid.Ahead - 1.5f && !Red(preview); d -= 0.1f)
        {
            game.StandBefore(target, d);
            // Lets the preview follow the player and be checked again before the loop condition
            // reads its colour.
            game.Seconds(0.1f);
        }
        // The loop also ends when the distance runs out, so this tells a red preview from a walk
        // that never met the target.
        Assert.True(Red(preview), "the preview never turned red over the " + what);
        return preview;
    }
}
