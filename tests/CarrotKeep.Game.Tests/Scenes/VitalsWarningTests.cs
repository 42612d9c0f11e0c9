/*
 * Lowers food or water in an offline game and watches how the screen warns the player. The tests
 * set a vital just above the level they care about and let game time carry it down, then read the
 * warning's line and sample whether a bar is dimmed.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class VitalsWarningTests
{
    /// <summary>
    /// Samples once a frame for 60 frames. A blinking bar gives both true and false in the list, a
    /// steady one only false. Sampling itself moves the game on, so vitals keep falling meanwhile.
    /// </summary>
    private static List<bool> DimOverASecond(GameWorld game, Slider bar)
    {
        var seen = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            game.Frames(1);
            seen.Add(VitalsWarning.Dimmed(bar));
        }
        return seen;
    }

    [Theory]
    [InlineData("food", "You are hungry — eat with F")]
    [InlineData("water", "You are thirsty — drink with F")]
    public void A_vital_falling_below_a_quarter_blinks_its_bar_and_says_what_to_do(string vital, string said)
    {
        using var game = OfflineGame.Landed();
        var s = game.Status();
        var warning = game.Screen.VitalsWarning!;
        // Just above a quarter: the next ticks take it under.
        if (vital == "food") s.player_food = s.player_foodmax * 0.25f + 1f;
        else s.player_water = s.player_watermax * 0.25f + 0.5f;
        // With a maximum of 100, food starts at 26 and loses 0.5 a tick: 25.5, 25, then 24.5, the
        // first value below a quarter.
        game.Seconds(0.5f);
        Assert.Null(warning.Shown);
        Assert.DoesNotContain(true, DimOverASecond(game, warning.food!));

        game.Seconds(3);
        Assert.Equal(said, warning.Shown);
        var bar = vital == "food" ? warning.food! : warning.water!;
        var blink = DimOverASecond(game, bar);
        Assert.Contains(true, blink);
        Assert.Contains(false, blink);
        // The bars that are not low stay steady.
        Assert.DoesNotContain(true, DimOverASecond(game, warning.hp!));

        // The line goes after a while; the bar goes on blinking while it is low.
        game.Seconds(VitalsWarning.ShownFor + 1);
        Assert.Null(warning.Shown);
        Assert.Contains(true, DimOverASecond(game, bar));
    }

    [Fact]
    public void When_food_runs_out_and_health_starts_to_drain_the_player_is_told_again()
    {
        using var game = OfflineGame.Landed();
        var s = game.Status();
        var warning = game.Screen.VitalsWarning!;
        s.player_food = 1f;
        game.Seconds(1.5f);
        Assert.Equal("You are hungry — eat with F", warning.Shown);

        // Taken after the hunger line has shown, so the comparison covers only the drain that
        // follows.
        float hp = s.player_hp;
        game.Seconds(3);
        Assert.True(s.player_hp < hp, "health did not drain");
        Assert.Equal("You are starving and losing health — eat with F", warning.Shown);
    }
}
