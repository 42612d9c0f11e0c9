namespace CarrotKeep.Engine.Tests;

internal sealed class StepClicks : Component
{
    public int Seen;
    protected override void FixedUpdate()
    {
        if (World.Input.GetButtonDown("Fire1")) Seen++;
    }
}

public class PhysicsStepInputTests
{
    [Theory]
    [InlineData(1f / 60f)] // most frames run one step, some none
    [InlineData(1f / 144f)] // most frames run no step
    [InlineData(1f / 20f)] // every frame runs two or three steps
    public void A_click_is_seen_by_exactly_one_physics_step(float frame)
    {
        using var world = new World();
        var script = new InputScript(world, frame);
        StepClicks probe;
        using (world.MakeCurrent()) probe = new GameObject("eater").AddComponent<StepClicks>();
        for (int i = 0; i < 30; i++)
        {
            script.MouseDown().Frame().MouseUp().Frame(3);
        }
        Assert.Equal(30, probe.Seen);
    }
}
