using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class PlayerStatusTests
{
    // hp, food, water before one tick (maxima 100) → after it
    [Theory]
    [InlineData(80f, 50f, 30f, 80f, 49.5f, 29.7f)]      // fed: health never drops, whatever the water
    [InlineData(80f, 50f, -2f, 80f, 49.5f, -2f)]        // thirst costs nothing
    [InlineData(80f, 0.2f, 30f, 80f, -0.3f, 29.7f)]     // just above 0: ends below it, health spared this tick
    [InlineData(80f, -0.3f, 30f, 79.5f, -0.3f, 29.7f)]  // starving: health goes, food stays where it is
    [InlineData(80f, 0f, 0.1f, 79.5f, 0f, -0.2f)]
    [InlineData(0.3f, 0f, 5f, 0f, 0f, 4.7f)]            // health clamps at 0
    [InlineData(130f, 120f, 140f, 100f, 100f, 100f)]    // what eating lifted above the maxima comes back down
    public void Vitals_tick(float hp, float food, float water, float hpAfter, float foodAfter, float waterAfter)
    {
        var world = new World();
        using var scope = world.MakeCurrent();
        var s = new GameObject("Player").AddComponent<Player_Status>();
        (s.player_hp, s.player_hpmax, s.player_food, s.player_foodmax, s.player_water, s.player_watermax) = (hp, 100f, food, 100f, water, 100f);

        s.Player_Food_Water();

        Assert.Equal(hpAfter, s.player_hp, 4);
        Assert.Equal(foodAfter, s.player_food, 4);
        Assert.Equal(waterAfter, s.player_water, 4);
    }

    [Fact]
    public void Food_runs_out_then_health_falls_half_a_point_a_second()
    {
        var world = new World();
        Player_Status s;
        using (world.MakeCurrent())
        {
            s = new GameObject("Player").AddComponent<Player_Status>();
            (s.player_hp, s.player_hpmax, s.player_food, s.player_foodmax, s.player_water, s.player_watermax) = (10f, 100f, 1f, 100f, 0.5f, 100f);
            s.Player_Food_Water(); // food 0.5, water 0.2, next in a second
        }
        world.StepSeconds(1.01f, 0.02f); // food 0, water -0.1
        Assert.Equal(0f, s.player_food, 4);
        Assert.Equal(10f, s.player_hp, 4);
        world.StepSeconds(4f, 0.02f);
        Assert.Equal(8f, s.player_hp, 4);
        Assert.Equal(-0.1f, s.player_water, 4);
    }
}
