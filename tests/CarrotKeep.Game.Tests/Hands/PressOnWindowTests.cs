/*
 * Checks that a mouse press belongs to the place where it began: started on a window, it must not
 * fire the held gun even after the pointer slides out over the world. PressAndSlideOut performs
 * the gesture from a named start, and the test then looks for bullets and spent ammunition.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class PressOnWindowTests
{
    private static int Shots(GameWorld g) => g.World.Objects.Count(o => o.CompareTag(Tags.Amm) && !o.IsDestroyed);

    /// <summary>Presses where <paramref name="start"/> says, then holds the button down out over the world for a second.</summary>
    private static void PressAndSlideOut(GameWorld game, string start)
    {
        var from = start switch
        {
            "bag slot" => game.Hands.CenterOf(game.BagSlot(3)),
            "quick slot" => game.Hands.CenterOf(game.QuickSlot(3)),
            "craft button" => game.Hands.CenterOf(game.Screen.CraftButton!),
            "bag window" => game.Hands.CenterOf(game.Screen.BagWindow!.GetComponent<RectTransform>()!) + new System.Numerics.Vector2(0, -190),
            _ => throw new ArgumentException(start),
        };
        // The frame between press and move lets the press be handled at its starting point.
        game.Hands.MouseTo(from).MouseDown().Frame();
        // i / 19f runs from 0 to 1 over the 20 frames, so the last move lands exactly on the world
        // point.
        for (int i = 0; i < 20; i++) game.Hands.MouseTo(System.Numerics.Vector2.Lerp(from, Play.OverWorld, i / 19f)).Frame();
        game.Seconds(1);
        game.Hands.MouseUp().Frame();
    }

    [Theory]
    [InlineData("bag slot")]
    [InlineData("quick slot")]
    [InlineData("craft button")]
    [InlineData("bag window")]
    public void A_press_that_starts_on_a_window_never_fires_the_gun_in_hand_wherever_it_goes(string start)
    {
        using var game = OfflineGame.Start();
        game.Seconds(1.2f);
        game.TakeOut((0, new ItemID("Tool_Gun1"), 300), (3, ItemID.Item_Wood, 5));
        game.Aim();
        game.Hands.Tap(Key.I);

        PressAndSlideOut(game, start);

        // A bullet lives three seconds, longer than the whole gesture, so one fired at any moment
        // of it would still be counted here.
        Assert.Equal(0, Shots(game));
        Assert.Equal(300, game.Count(new ItemID("Tool_Gun1")));
        // The same press begun over the world fires.
        game.Hands.MouseTo(Play.OverWorld).MouseDown();
        // Shows that the gun was able to fire, so the zero above is not owed to a gun that was not
        // ready.
        Assert.True(game.World.RunUntil(() => Shots(game) > 0, 30), "a press on the world did not fire");
        game.Hands.MouseUp().Frame();
    }
}
