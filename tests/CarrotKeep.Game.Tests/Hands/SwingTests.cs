using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class SwingTests
{
    private static GameWorld Ready()
    {
        var game = OfflineGame.Start();
        game.Seconds(1.2f);
        return game;
    }

    /// <summary>The blows' effects, leaving out the world's own (flames, eyes).</summary>
    private static List<VisualEffect> HitEffects(GameWorld g) => g.World.Media.Effects.Where(e => e.Kind is EffectKind.Flakes or EffectKind.Chips).ToList();

    /// <summary>Stands before the target and lets the character turn to face the aim.</summary>
    private static void Face(GameWorld game, Transform target, float ahead)
    {
        game.StandBefore(target, ahead);
        game.Frames(30);
    }

    private static List<GameObject> Outlined(GameWorld g) => g.World.Media.Outlines.Select(o => o.GameObject).ToList();

    private static List<string> Heard(GameWorld g)
    {
        var list = new List<PlayRequest>();
        g.World.Media.Audio.Drain(list);
        return list.Select(r => r.Clip.Name).ToList();
    }

    public static TheoryData<string, float, bool> Placements => new()
    {
        { "at arm's length", 1.0f, true },
        { "two strides off", 1.9f, true },
        { "out of reach", 2.8f, false },
        { "behind him", -1.0f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_outline_marks_exactly_what_the_swing_strikes(string _, float ahead, bool reached)
    {
        using var game = Ready();
        game.TakeOut((0, ItemID.Tool_Axe0, 1));
        var tree = game.Nearest(Tags.Wood);
        Face(game, tree, ahead);

        // With the axe out, the player sees what his swing would meet before he swings.
        Assert.Equal(reached ? new[] { tree.GameObject } : [], Outlined(game));
        game.Attack(2.3f);
        Assert.Equal(reached, game.Count(ItemID.Item_Wood) > 0);

        // Put away, nothing stays outlined.
        game.Hands.Tap(Key.Alpha2);
        game.Seconds(0.15f);
        Assert.Empty(Outlined(game));
    }

    [Fact]
    public void A_chop_sways_the_tree_and_drops_leaves_a_blow_on_rock_sheds_chips_and_a_miss_only_whooshes()
    {
        using var game = Ready();
        game.TakeOut((0, ItemID.Tool_Axe0, 1), (1, new ItemID("Tool_Dig0"), 1));

        // A swing at the open air: the swing is heard, nothing answers.
        game.Hands.MouseTo(Play.OverWorld).Frame();
        Heard(game);
        game.Attack(1.1f);
        Assert.Equal(new[] { "whoosh" }, Heard(game));
        Assert.Empty(HitEffects(game));

        // A chop: the tree leans away and back, leaves fall from its crown, the axe knocks.
        var tree = game.Nearest(Tags.Wood);
        Face(game, tree, 1f);
        Heard(game);
        game.Hands.MouseTo(Play.OverWorld).MouseDown();
        Assert.True(game.World.RunUntil(() => game.Count(ItemID.Item_Wood) > 0, 120), "no chop");
        game.Hands.MouseUp().Frame();
        var sway = tree.GameObject.GetComponent<Jolt>()!;
        Assert.Equal(JoltKind.Sway, sway.Kind);
        Assert.NotNull(sway.Progress(game.World.Time.TimeExact));
        Assert.Same(sway, tree.GameObject.GetComponent<Shape>()!.Jolt);
        var leaves = Assert.Single(HitEffects(game));
        Assert.Equal(EffectKind.Flakes, leaves.Kind);
        Assert.True(leaves.Transform.Position.Y > tree.Position.Y + 2f, "the leaves fall from the crown");
        Assert.Contains("chop", Heard(game));
        game.Seconds(HitFeedback.EffectSeconds + 0.1f);
        Assert.Empty(HitEffects(game));
        Assert.Null(sway.Progress(game.World.Time.TimeExact));

        // A pick on rock: the rock shakes, chips fly, the stone rings.
        game.Hands.Tap(Key.Alpha2);
        game.Seconds(0.15f);
        var rock = game.Nearest(Tags.Ston);
        Face(game, rock, 1.1f);
        Heard(game);
        game.Hands.MouseTo(Play.OverWorld).MouseDown();
        Assert.True(game.World.RunUntil(() => HitEffects(game).Count > 0, 120), "no blow on the rock");
        game.Hands.MouseUp().Frame();
        Assert.Equal(EffectKind.Chips, Assert.Single(HitEffects(game)).Kind);
        Assert.Equal(JoltKind.Shake, rock.GameObject.GetComponent<Jolt>()!.Kind);
        Assert.Contains("clink", Heard(game));
    }

    [Fact]
    public void A_struck_creature_flashes_and_the_blow_smacks()
    {
        using var game = Ready();
        game.TakeOut((0, new ItemID("Tool_Swod1"), 1));
        game.Hands.MouseTo(Play.OverWorld).Frame(30);
        var me = game.Character().Transform;
        AI_Move beast;
        using (game.Current()) beast = GameObject.FindGameObjectsWithTag(Tags.AI).Select(o => o.GetComponentInParent<AI_Move>()!).First();
        Heard(game);

        // The creature stands before him (held there, as it would wander off) while he swings.
        game.Hands.MouseDown();
        Assert.True(game.World.RunUntil(() =>
        {
            beast.Transform.Position = me.Position + Vector3.Normalize(me.Forward with { Y = 0 }) * 1.3f;
            return beast.GetComponent<Jolt>() is not null;
        }, 120), "the blow never landed");
        game.Hands.MouseUp().Frame();

        var flash = beast.GetComponent<Jolt>()!;
        Assert.Equal(JoltKind.Flash, flash.Kind);
        Assert.All(beast.GetComponentsInChildren<Shape>(), s => Assert.Same(flash, s.Jolt));
        Assert.Contains("smack", Heard(game));
    }
}
