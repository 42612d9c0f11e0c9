/*
 * Checks which contact notifications listeners hear, in which step and in which order. Each test
 * builds a scene of boxes, balls or characters, runs it a fixed number of steps and reads the
 * scene's journal, either whole, by step number or by listener. Helper components change the world
 * from inside a handler or keep the contact objects they are given. A ball at 5 units a second
 * moves 0.1 in a step, and many expected step numbers follow from that. The later classes cover
 * contact objects that are used again for new pairs, and a hit that is over within one step.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Physics;

/// <summary>Destroys (or hides) whatever enters its trigger area, and can spawn a ball there.</summary>
internal sealed class Trapper : Component
{
    public string Action = "destroy";

    /// <summary>
    /// Runs inside the physics step that found the overlap, so the scene changes while that step's
    /// notifications are still being handed out.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        switch (Action)
        {
            case "destroy": Destroy(other.GameObject); break;
            case "destroy at once": World.DestroyImmediate(other.GameObject); break;
            case "deactivate": other.GameObject.SetActive(false); break;
            // Fifty units up is far clear of the trap, so the next step sees the overlap end.
            case "move": other.Transform.Position += new Vector3(0, 50, 0); break;
            case "spawn":
                var go = new GameObject("spawned");
                go.Transform.Position = Transform.Position;
                go.AddComponent<SphereCollider>();
                // Kinematic, so the physics does not move it out of the trap, while it still
                // counts as a moving side.
                go.AddComponent<Rigidbody>().IsKinematic = true;
                go.AddComponent<ContactLog>();
                break;
        }
    }
}

public class ContactTests
{
    private static string Runs(IEnumerable<string> lines)
    {
        // "A.TriggerStay(b)" ×3 in a row reads as "A.TriggerStay(b)×3".
        var runs = new List<(string Line, int Count)>();
        foreach (var l in lines)
        {
            // Only neighbouring equal lines merge, so an interruption in a run of stays shows up
            // as two runs.
            if (runs.Count > 0 && runs[^1].Line == l) runs[^1] = (l, runs[^1].Count + 1);
            else runs.Add((l, 1));
        }
        return string.Join(" ", runs.Select(r => r.Count == 1 ? r.Line : $"{r.Line}×{r.Count}"));
    }

    /// <summary>
    /// Drops each line's first word, up to the space, and keeps those that begin with the
    /// listener's name; the added dot stops "a" from matching "area".
    /// </summary>
    private static IEnumerable<string> Heard(PhysicsScene s, string who) =>
        s.Journal.Select(l => l[(l.IndexOf(' ') + 1)..]).Where(l => l.StartsWith(who + ".", StringComparison.Ordinal));

    [Fact]
    public void A_body_crossing_a_trigger_is_heard_entering_staying_and_leaving_by_both_sides()
    {
        using var s = new PhysicsScene();
        s.Box("area", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Ball of radius 0.5 moving 0.1 per step from x = -3.05: overlaps from step 16 (x = -1.45)
        // until it is clear at step 46 (x = 1.55).
        s.Ball("ball", new Vector3(-3.05f, 0, 0), velocity: new Vector3(5, 0, 0));
        s.Steps(60);

        // The reach is 1 + 0.5 = 1.5 from the centre. Steps 16 to 45 overlap, 30 in all: one enter
        // and 29 stays.
        Assert.Equal("area.TriggerEnter(ball) area.TriggerStay(ball)×29 area.TriggerExit(ball)", Runs(Heard(s, "area")));
        Assert.Equal("ball.TriggerEnter(area) ball.TriggerStay(area)×29 ball.TriggerExit(area)", Runs(Heard(s, "ball")));
        Assert.Equal(new[] { "area.TriggerEnter(ball)", "ball.TriggerEnter(area)" }, s.At(16));
        Assert.Equal(new[] { "area.TriggerExit(ball)", "ball.TriggerExit(area)" }, s.At(46));
    }

    [Theory]
    [InlineData("moved trigger", true)]
    [InlineData("kinematic body", true)]
    [InlineData("static", false)]
    public void Contacts_need_one_side_that_moves(string setup, bool reports)
    {
        using var s = new PhysicsScene();
        // For the moved trigger the area starts 5 away, so that the overlap comes about through
        // its own shift between steps.
        var area = s.Box("area", new Vector3(setup == "moved trigger" ? 5 : 0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var ball = s.Ball("ball", Vector3.Zero);
        if (setup == "kinematic body") ball.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        s.Steps(2);
        if (setup == "moved trigger") area.Transform.Position = Vector3.Zero;
        s.Steps(2);

        Assert.Equal(reports, Heard(s, "ball").Any());
        Assert.Equal(reports, Heard(s, "area").Any());
    }

    [Fact]
    public void A_character_walking_into_a_wall_begins_and_keeps_a_solid_contact_and_stops_there()
    {
        using var s = new PhysicsScene();
        s.Box("wall", new Vector3(3, 1, 0), new Vector3(1, 4, 10));
        var cc = s.Make<CharacterController>("player", new Vector3(0, 1, 0));
        for (int f = 0; f < 40; f++)
        {
            cc.Move(new Vector3(0.1f, 0, 0));
            s.Steps(1);
        }

        // The wall's face is at 3 - 0.5 = 2.5; the radius and the skin are kept off it.
        Assert.Equal(2.5f - 0.5f - cc.SkinWidth, cc.Transform.Position.X, 3);
        Assert.Equal(CollisionFlags.Sides, cc.CollisionFlags);
        // The 20th move takes it to the wall; from then on it touches it every step.
        Assert.Equal("player.CollisionEnter(wall) player.CollisionStay(wall)×20", Runs(Heard(s, "player")));
        // Forty steps in all: the enter in step 20 leaves 21 to 40 for the stays.
        Assert.Equal("wall.CollisionEnter(player) wall.CollisionStay(player)×20", Runs(Heard(s, "wall")));
        Assert.Equal(new[] { "wall.CollisionEnter(player)", "player.CollisionEnter(wall)" }, s.At(20));

        // Clearing the journal does not restart the step count, so the next step is still 41.
        s.Journal.Clear();
        cc.Move(new Vector3(-1, 0, 0));
        s.Steps(1);
        Assert.Equal(new[] { "wall.CollisionExit(player)", "player.CollisionExit(wall)" }, s.At(41));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("disable collider")]
    public void An_object_that_drops_out_ends_its_contacts_without_a_word(string how)
    {
        using var s = new PhysicsScene();
        var holder = new GameObject("holder");
        var area = s.Box("drop", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The holder lets one case hide the area through its parent, leaving the area's own flags
        // alone.
        area.Transform.SetParent(holder.Transform);
        s.Make<CharacterController>("player", Vector3.Zero);
        s.Steps(3);
        Assert.Equal(new[] { "drop.TriggerStay(player)", "player.TriggerStay(drop)" }, s.At(3));

        switch (how)
        {
            case "destroy": s.World.Destroy(area.GameObject); break;
            case "deactivate": area.GameObject.SetActive(false); break;
            case "deactivate parent": holder.SetActive(false); break;
            case "disable collider": area.Enabled = false; break;
        }
        s.Steps(5);
        Assert.Equal(6, s.Journal.Count); // only what the first three steps said
        // The count shows that the contact is gone from the physics and not just kept silent.
        Assert.Equal(0, s.Physics.ContactCount);

        if (how == "destroy") return;
        // Shown again while the player still stands there: a fresh enter.
        if (how == "disable collider") area.Enabled = true;
        else if (how == "deactivate") area.GameObject.SetActive(true);
        else holder.SetActive(true);
        // Three steps, five and this one make it step 9.
        s.Steps(1);
        Assert.Equal(new[] { "drop.TriggerEnter(player)", "player.TriggerEnter(drop)" }, s.At(9));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("destroy at once")]
    [InlineData("deactivate")]
    [InlineData("move")]
    [InlineData("spawn")]
    public void Handlers_may_change_the_world_in_the_middle_of_a_step(string action)
    {
        using var s = new PhysicsScene();
        var trap = s.Box("trap", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        trap.GameObject.AddComponent<Trapper>().Action = action;
        // Two creatures enter in the same step; the older hears the trap first.
        var a = s.Ball("a", new Vector3(-1.55f, 0, 0), velocity: new Vector3(5, 0, 0));
        var b = s.Ball("b", new Vector3(1.55f, 0, 0), velocity: new Vector3(-5, 0, 0));
        // Both balls start 1.55 from the centre, just outside the reach of 1.5, and this step of
        // 0.1 brings them inside together.
        s.Steps(1);

        // The trap hears both whatever the first one's fate; a victim removed at once hears nothing more.
        var heard = s.At(1);
        Assert.Contains("trap.TriggerEnter(a)", heard);
        Assert.Contains("trap.TriggerEnter(b)", heard);
        // Destroy leaves the victim able to hear its own half of this step; removal at once and
        // deactivation cut it off before its turn.
        Assert.Equal(action is "destroy" or "move" or "spawn", heard.Contains("a.TriggerEnter(trap)"));
        Assert.DoesNotContain(s.World.Log.Recent, l => l.Contains("Exception", StringComparison.Ordinal));

        s.Steps(2);
        switch (action)
        {
            case "destroy":
            case "destroy at once":
                Assert.True(a.GameObject == null && b.GameObject == null);
                // Gone objects get no exit, and the trap gets none for them either.
                Assert.Empty(s.At(2).Concat(s.At(3)));
                break;
            case "deactivate":
                Assert.False(a.GameObject.ActiveSelf);
                Assert.Empty(s.At(2));
                break;
            case "move":
                // Only moving leaves both sides alive and apart, so this is the case that ends
                // with ordinary exits.
                Assert.Equal(new[] { "trap.TriggerExit(a)", "a.TriggerExit(trap)", "trap.TriggerExit(b)", "b.TriggerExit(trap)" }, s.At(2));
                break;
            case "spawn":
                // Spawned inside the trap twice; a rigid body counts as moving from its first step.
                Assert.Equal(2, s.At(2).Count(l => l == "trap.TriggerEnter(spawned)"));
                break;
        }
    }

    [Theory]
    [InlineData("area collider", false)]
    [InlineData("ball collider", false)]
    [InlineData("listener component", true)]
    public void Disabled_colliders_never_report_but_disabled_listeners_still_hear(string disabled, bool heard)
    {
        using var s = new PhysicsScene();
        var area = s.Box("area", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = s.Ball("ball", new Vector3(-2, 0, 0), velocity: new Vector3(5, 0, 0));
        switch (disabled)
        {
            case "area collider": area.Enabled = false; break;
            case "ball collider": ball.Enabled = false; break;
            default: area.GetComponent<ContactLog>()!.Enabled = false; break;
        }
        // Fifty steps carry the ball from -2 to 3, past the far reach at 1.5, so both the enter
        // and the exit are due.
        s.Steps(50);

        Assert.Equal(heard, Heard(s, "area").Contains("area.TriggerEnter(ball)"));
        Assert.Equal(heard, Heard(s, "ball").Contains("ball.TriggerExit(area)"));
        if (disabled == "ball collider") Assert.True(ball.Transform.Position.X > 2); // the body still moves
    }

    [Fact]
    public void Notifications_follow_the_documented_order()
    {
        using var s = new PhysicsScene();
        // Two drop areas side by side and a wall; the ball leaves the first area for the second
        // and reaches the wall in the same step (it moves 1 unit a step).
        s.Box("first", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        s.Box("second", new Vector3(2, 0, 0), new Vector3(2, 2, 2), trigger: true);
        s.Box("wall", new Vector3(2.36f, 0, 0), new Vector3(1, 2, 2));
        // After step 1 the ball is at 0.45 and its edge at 0.85, still short of the second area at
        // 1. After step 2 it is at 1.45: the rear edge at 1.05 has cleared the first, and the
        // front edge at 1.85 is 0.01 from the wall's face at 1.86, which must count as touching.
        s.Ball("ball", new Vector3(-0.55f, 0, 0), radius: 0.4f, velocity: new Vector3(50, 0, 0));
        s.Steps(1);
        Assert.Equal(new[] { "first.TriggerEnter(ball)", "ball.TriggerEnter(first)" }, s.At(1));
        s.Steps(1);

        // Triggers before solids; exits before enters before stays; older pair first; older side first.
        Assert.Equal(new[]
        {
            "first.TriggerExit(ball)", "ball.TriggerExit(first)",
            "second.TriggerEnter(ball)", "ball.TriggerEnter(second)",
            "wall.CollisionEnter(ball)", "ball.CollisionEnter(wall)",
        }, s.At(2));
    }

    [Fact]
    public void Ignored_layer_pairs_neither_touch_nor_block_and_a_layer_set_at_run_time_counts_at_once()
    {
        using var s = new PhysicsScene();
        int walls = Layers.Define("Walls"), ghosts = Layers.Define("Ghosts");
        s.Physics.IgnoreLayerCollision(walls, ghosts);
        var piece = new GameObject("piece");
        var wall = s.Box("wall", new Vector3(2, 0, 0), new Vector3(1, 2, 2));
        wall.Transform.SetParent(piece.Transform);
        var creature = s.Ball("creature", Vector3.Zero, velocity: new Vector3(5, 0, 0));
        creature.GameObject.Layer = ghosts;
        piece.SetLayer("Walls", LayerScope.DirectChildren);
        Assert.Equal(walls, wall.GameObject.Layer);
        // Forty steps are 4 units, enough to pass the wall, which spans 1.5 to 2.5.
        s.Steps(40);

        Assert.Empty(s.Journal);
        Assert.True(creature.Transform.Position.X > 3f); // went through the wall

        creature.Transform.Position = Vector3.Zero;
        piece.SetLayer("Default", LayerScope.WholeTree);
        // The same creature starts again at 0 and would get to 2 in these steps, but has to stop
        // at 1, where its edge meets the wall.
        s.Steps(20);
        Assert.Contains("wall.CollisionEnter(creature)", s.Journal.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Equal(1.5f - 0.5f, creature.Transform.Position.X, 2);
        Assert.Throws<ArgumentException>(() => piece.SetLayer("No Such Layer"));
    }
}

/// <summary>Keeps every solid contact it hears: the object handed over, and whom it named then.</summary>
internal sealed class CollisionKeeper : Component
{
    /// <summary>
    /// The name and normal are taken at the call because the object may later serve another pair;
    /// comparing them with the object afterwards is what exposes that reuse.
    /// </summary>
    public readonly List<(Collision Object, string Other, Vector3 Normal)> Heard = new();
    protected override void OnCollisionEnter(Collision c) => Heard.Add((c, c.Collider.Name, c.Normal));
}

public class ReusedContactTests
{
    [Fact]
    public void Contacts_that_ended_are_handed_to_new_pairs_and_each_listener_hears_the_pair_it_is_in()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball("ball", Vector3.Zero);
        ball.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        // Two listeners on one object, to see that both are handed the same contact object.
        var keepers = new[] { ball.GameObject.AddComponent<CollisionKeeper>(), ball.GameObject.AddComponent<CollisionKeeper>() };
        s.Box("a", new Vector3(1, 0, 0), Vector3.One);
        s.Box("b", new Vector3(0, 0, 11), Vector3.One);
        s.Box("c", new Vector3(0, 0, 9), Vector3.One);
        s.Steps(2);
        var first = keepers[0].Heard.Single();
        Assert.Equal("a", first.Other);

        ball.Transform.Position = new Vector3(0, 0, -20); // a's contact ends
        s.Steps(2);
        // At z = 10 the ball's radius of 0.5 reaches b's face at 10.5 and c's at 9.5 together.
        ball.Transform.Position = new Vector3(0, 0, 10); // b and c in one step, one of them on a's old contact
        int mark = s.Journal.Count;
        s.Steps(1);

        // Sorted, because the order within the step is not what is tested here.
        var step = s.Journal.Skip(mark).Select(l => l[(l.IndexOf(' ') + 1)..]).Order();
        Assert.Equal(new[] { "b.CollisionEnter(ball)", "ball.CollisionEnter(b)", "ball.CollisionEnter(c)", "c.CollisionEnter(ball)" }.Order(), step);
        foreach (var keeper in keepers)
        {
            var heard = keeper.Heard.Skip(1).ToDictionary(h => h.Other);
            Assert.Equal(new[] { "b", "c" }, heard.Keys.Order());
            // The way out points away from the collider named.
            Assert.Equal(-1f, heard["b"].Normal.Z, 3);
            // The ball at z = 10 lies below b at 11 and above c at 9, hence the opposite signs.
            Assert.Equal(1f, heard["c"].Normal.Z, 3);
            Assert.NotSame(heard["b"].Object, heard["c"].Object);
            // Of the two live pairs, one took over a's ended contact and the other has a different
            // object; which one gets it is left open.
            Assert.Contains(first.Object, new[] { heard["b"].Object, heard["c"].Object });
        }
        Assert.Same(keepers[0].Heard[1].Object, keepers[1].Heard[1].Object);
        Assert.Equal("a", first.Other);
        Assert.NotEqual("a", first.Object.Collider.Name); // kept past its contact, the object names its new pair
    }
}

public class GlancingContactTests
{
    [Fact]
    public void A_fast_ball_that_glances_off_a_body_within_a_step_is_still_heard_touching_it()
    {
        using var s = new PhysicsScene();
        // A heavy capsule-sized body, struck off-centre by a small shot at 160 units a second:
        // it slides off the curve within the step in which it hits.
        var body = s.Ball("body", new Vector3(0, 0, 0), radius: 0.7f, velocity: Vector3.Zero);
        body.GetComponent<Rigidbody>()!.Mass = 150f;
        // The radii add up to 0.82, and with 0.6 off-centre they meet near z = -0.56. A step
        // carries the shot 3.2 units, so about 2.4 bring it there and the rest take it off the
        // curve.
        s.Ball("shot", new Vector3(0.6f, 0, -3f), radius: 0.12f, velocity: new Vector3(0, 0, 160));
        s.Steps(5);
        Assert.Contains("shot.CollisionEnter(body)", s.Journal.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Contains("body.CollisionEnter(shot)", s.Journal.Select(l => l[(l.IndexOf(' ') + 1)..]));
    }
}
