/*
 * Checks the templates that items and structures are made from, in a plain GameWorld with no game
 * opened and no player. The first test goes through every item definition, demands the components
 * its mode calls for, and then looks at the shared shot, fire and health bar templates. The second
 * checks the tagged trigger areas of traps and workshops. Both make the world current for the
 * whole method before loading anything.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class TemplateTests
{
    [Fact]
    public void Every_item_has_a_world_template_with_what_its_mode_needs_and_a_look()
    {
        using var game = new GameWorld();
        // Declared after the world, so it is disposed before it: using variables are released in
        // reverse order.
        using var _ = game.Current();
        foreach (var def in game.Setup.Content.Items)
        {
            var t = game.World.Templates.Load(def.TemplatePath);
            Assert.True(t is not null, $"{def.Id}: no template {def.TemplatePath}");
            // The item data must point back at the very template it sits on, not at a child or
            // another template.
            Assert.Same(t, t!.GetComponent<Item_Data>()!.item_obj);
            Assert.True(t.GetComponentsInChildren<Shape>(true).Count > 0, $"{def.Id} has no look");
            switch (def.Mode)
            {
                case ItemMode.Home:
                    Assert.NotNull(t.GetComponent<Home_Status>());
                    // Trigger areas are left out here. Solid parts may only be box or mesh
                    // colliders, because another kind would stay on in a preview, as the message
                    // below says.
                    var solids = t.GetComponentsInChildren<Collider>(true).Where(c => !c.IsTrigger).ToList();
                    Assert.True(solids.Count > 0, $"{def.Id} has no solid collider");
                    Assert.All(solids, c => Assert.True(c is BoxCollider or MeshCollider, $"{def.Id}: {c.GetType().Name} stays on in a preview"));
                    break;
                case ItemMode.Food:
                    Assert.NotNull(t.GetComponent<Player_Food>());
                    break;
                default:
                    // The order decides what is checked: a gun is recognised first, then a
                    // Player_Swod, and an item with neither must carry Player_None.
                    if (t.GetComponent<Player_Gun>() is { } gun)
                    {
                        Assert.NotNull(gun.make_gun!.GetComponent<Make_Gun>());
                        // The gun's make_gun object must be a direct child of the template root.
                        Assert.Same(t, gun.make_gun.Transform.Parent!.GameObject);
                    }
                    else if (t.GetComponent<Player_Swod>() is not null)
                    {
                        Assert.Equal(Tags.Tool, t.Tag);
                        // One solid swing box, tagged like the tool, shut until a swing strikes.
                        var swing = Assert.Single(t.GetComponentsInChildren<Collider>(true));
                        Assert.Equal((SwingBox.ObjectName, Tags.Tool, false, false), (swing.GameObject.Name, swing.GameObject.Tag, swing.IsTrigger, swing.Enabled));
                    }
                    else Assert.NotNull(t.GetComponent<Player_None>());
                    break;
            }
        }
        foreach (var path in new[] { TemplatePaths.Amm2, TemplatePaths.ExplosionNovaSmallFire, TemplatePaths.Canvas_HP })
            Assert.NotNull(game.World.Templates.Load(path));
        var shot = game.World.Templates.Load(TemplatePaths.Amm2)!;
        Assert.Equal(Tags.Amm, shot.Tag);
        Assert.NotNull(shot.GetComponent<Rigidbody>());
        Assert.NotNull(shot.GetComponent<ScrAmm>());
        // The bar's slider has to be linked inside the template itself, since nothing here sets it
        // after loading.
        Assert.NotNull(game.World.Templates.Load(TemplatePaths.Canvas_HP)!.GetComponent<UI_HP_Other>()!.slider_hp);
    }

    /// <summary>
    /// Home_Trap4 is listed twice because it has two areas under two different tags, Trap_Forwerd
    /// and Trap_Forwead.
    /// </summary>
    [Theory]
    [InlineData("Home_Trap1", Tags.Trap)]
    [InlineData("Home_TrapBome", Tags.Trap)]
    [InlineData("Trap_Axe1", Tags.Trap)]
    [InlineData("Home_Trap2", Tags.Trap_UP)]
    [InlineData("Home_Trap4", Tags.Trap_Forwerd)]
    [InlineData("Home_Trap4", Tags.Trap_Forwead)]
    [InlineData("Home_Camfire", Tags.Home_Camfire)]
    [InlineData("Home_Miner", Tags.Home_Miner)]
    public void Traps_and_workshops_act_through_tagged_trigger_areas_on_child_objects(string name, string tag)
    {
        var id = new ItemID(name);
        using var game = new GameWorld();
        using var _ = game.Current();
        var t = game.World.Templates.Load(TemplatePaths.Item(id.ToString()))!;
        // Looks at direct children only, and Single throws if the tag is missing or appears twice.
        var area = t.Transform.Children.Single(c => c.GameObject.CompareTag(tag));
        Assert.True(area.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        // The link to the trap sits in different places: on the area itself for Trap_Forwerd, on
        // the template root for Trap_UP.
        if (tag == Tags.Trap_Forwerd) Assert.NotNull(area.GameObject.GetComponent<Trap_Forwerd>()!.trap);
        if (tag == Tags.Trap_UP) Assert.NotNull(t.GetComponent<Trap_UP>()!.trap);
    }
}
