/*
 * Loads the shipped content once into Shipped and checks it against what the game needs: a record
 * and templates behind each reference, attributes that do something, and a way to reach the menu
 * products. The other tests change a copy in a temporary folder, load it with
 * GameContent.Load(dir) and look at what survived and what stands in Errors. Faults supplies
 * broken variants, made by editing the raw text, so the tests lean on the layout of the shipped
 * files as well as on their values. The test that asks for a temporary folder also deletes it.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class ContentTests
{
    /// <summary>
    /// Shared by the tests as the expected state, and only read. Faults takes record positions and
    /// list indexes from it, so it must load before the rows can be built.
    /// </summary>
    private static readonly GameContent Shipped = GameContent.Load();

    [Fact]
    public void Shipped_content_loads_without_a_fault()
    {
        Assert.Empty(Shipped.Errors);
        Assert.False(string.IsNullOrWhiteSpace(Shipped.NetVersion));
        Assert.All(ItemID.WellKnown, w => Assert.NotNull(Shipped.Find(w.Id)));
        foreach (var def in Shipped.Items)
        {
            Assert.False(string.IsNullOrWhiteSpace(def.Name), $"{def.Id} has no name");
            Assert.False(string.IsNullOrWhiteSpace(def.Detail), $"{def.Id} has no description");
        }
    }

    [Fact]
    public void Every_recipe_list_and_template_reference_names_something_that_exists()
    {
        foreach (var def in Shipped.Items)
            foreach (var (ingredient, count) in def.Recipe)
            {
                Assert.True(Shipped.Find(ingredient) is not null, $"{def.Id} needs {ingredient}, which has no record");
                Assert.True(count >= 1, $"{def.Id} needs {count} of {ingredient}");
            }
        foreach (var list in GameContent.CraftListNames)
        {
            Assert.NotEmpty(Shipped.List(list));
            foreach (var id in Shipped.List(list))
                Assert.True(Shipped.Find(id) is not null, $"{list} names {id}, which has no record");
        }

        using var game = new GameWorld();
        // Held to the end of the method for the static GameObject.Load calls below. Usings are
        // disposed in reverse order, so this scope closes before the game does.
        using var _ = game.Current();
        Assert.NotNull(GameObject.Load(Scr_GameData.ResourceName)?.GetComponent<Scr_GameData>());
        foreach (var def in Shipped.Items)
        {
            var template = GameObject.Load(def.TemplatePath);
            Assert.True(template is not null, $"{def.Id}: no template at {def.TemplatePath}");
            var record = template!.GetComponent<Item_Data>();
            Assert.NotNull(record);
            // A template can exist and still carry another item's identifier, which loading alone
            // would not show.
            Assert.Equal(def.Id, record!.item_ID);
            Assert.True(game.World.Templates.Exists(record.getObjPath()), $"{def.Id}: world object {record.getObjPath()} is not a template");
        }
    }

    [Fact]
    public void Tools_weapons_and_food_carry_the_attributes_their_use_reads()
    {
        foreach (var def in Shipped.Items)
        {
            // The last entry of a name counts: ATK 4 followed by ATK 6 gives 6. A missing name
            // gives the default pair, whose Value is 0, so the checks for more than 0 below also
            // catch an attribute that is not there.
            int Att(ItemAtt a) => def.Attributes.LastOrDefault(x => x.Name == a).Value;
            var name = def.Id.ToString();
            // The bag never spawns a held object for this mode, so no item may rely on it.
            Assert.NotEqual(ItemMode.Gun, def.Mode);
            if (name.StartsWith("Tool_", StringComparison.Ordinal)) Assert.True(Att(ItemAtt.ATK) > 0, $"{name} has no ATK");
            if (name.StartsWith("Tool_Axe", StringComparison.Ordinal)) Assert.True(Att(ItemAtt.Wood) > 0, $"{name} has no Wood");
            if (name.StartsWith("Tool_Dig", StringComparison.Ordinal)) Assert.True(Att(ItemAtt.Ston) > 0, $"{name} has no Ston");
            // The three are summed, so one of them may be 0 or even negative: HP -2 with Food 5
            // gives 3 and passes.
            if (def.Mode == ItemMode.Food)
                Assert.True(Att(ItemAtt.HP) + Att(ItemAtt.Food) + Att(ItemAtt.Water) > 0, $"{name} restores nothing");
            if (name.StartsWith("Home_", StringComparison.Ordinal) || name.StartsWith("Trap_", StringComparison.Ordinal))
                Assert.Equal(ItemMode.Home, def.Mode);
        }
    }

    /// <summary>
    /// From the first kit, by chopping, mining, hunting and crafting (food at a campfire, refining
    /// at a miner once one is made), a player reaches every product of every menu.
    /// </summary>
    [Fact]
    public void Every_menu_product_can_be_reached_from_the_starting_kit()
    {
        // A set of kinds, not amounts: once gained, a thing counts as available without limit, so
        // recipe counts play no part. With Tool_Axe0 in the kit, the first pass gains Item_Wood
        // and with it Home_Plane, which needs only wood; new things may open further recipes in
        // the next pass.
        var have = Shipped.Kits.First.Select(k => k.Id).ToHashSet();
        bool changed = true;
        // Repeats until a whole pass gains nothing. The set only grows, and only by identifiers
        // named below or in the craft lists, so the loop ends.
        while (changed)
        {
            changed = false;
            void Gain(ItemID id) => changed |= have.Add(id);
            // Gathering needs the attribute on something used as a tool or weapon; on food or a
            // building it would not count. Find must succeed for the identifiers in the set, so
            // one without a record throws here.
            bool Holds(ItemAtt att) => have.Any(i => Shipped.Find(i)!.Attributes.Any(a => a.Name == att && a.Value > 0)
                                                   && Shipped.Find(i)!.Mode is ItemMode.Tool or ItemMode.Swod);
            if (Holds(ItemAtt.Wood)) { Gain(ItemID.Item_Wood); Gain(ItemID.Food_Apple); }
            if (Holds(ItemAtt.Ston))
                foreach (var ore in new[] { ItemID.Item_Stone, ItemID.Item_IronSteel, ItemID.Item_IronGold, ItemID.Item_IronDimon, ItemID.Item_Coal })
                    Gain(ore);
            if (have.Any(i => Shipped.Find(i)!.Mode is ItemMode.Tool or ItemMode.Swod)) { Gain(ItemID.Food_Meat1); Gain(ItemID.Item_BottonWater); }
            foreach (var list in GameContent.CraftListNames)
            {
                // These two menus are skipped until their workshop is in the set. If it is gained
                // later in the same pass, changed is true and the next pass opens them.
                if (list == "craft_food" && !have.Contains(new ItemID("Home_Camfire"))) continue;
                if (list == "craft_miner" && !have.Contains(new ItemID("Home_Miner"))) continue;
                // All is true for an empty recipe, so such a product is gained at the first look.
                // Two products that need each other are not gained unless one comes from
                // elsewhere, and then show up in the last check.
                foreach (var product in Shipped.List(list))
                    if (Shipped.Find(product)!.Recipe.All(r => have.Contains(r.Id))) Gain(product);
            }
        }
        foreach (var list in GameContent.CraftListNames)
            foreach (var product in Shipped.List(list))
                Assert.True(have.Contains(product), $"{product} of {list} cannot be reached");
    }

    /// <summary>
    /// Each row gives the file to break, the edit, and how the expected error begins; an edit
    /// returning null means the file is deleted. The error may name another file: renaming
    /// Item_Coal in items.json is reported where crafting.json and world.json refer to it, hence
    /// two rows. Positions of shipped records in items.json come from At, so those rows survive
    /// added records; an inserted record goes first and is items[0]. Replace changes all matches,
    /// InRecord and First just one.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Faults => new()
    {
        { "items.json", s => InRecord(s, "Tool_Axe0", "\"mode\": \"Tool\"", "\"mode\": \"Toool\""), $"items.json: {At("Tool_Axe0")}.mode: \"Toool\" is not one of" },
        { "items.json", s => InRecord(s, "Tool_Spear1", "[\"Item_Wood\", ", "[\"Item_Wod\", "), $"items.json: {At("Tool_Spear1")}.craft[0]: \"Item_Wod\" has no item record" },
        { "items.json", s => InRecord(s, "Food_Apple", "\"kind\": \"apple\"", "\"kind\": \"pear\""), $"items.json: {At("Food_Apple")}.picture.kind: \"pear\" is not a picture kind" },
        { "items.json", s => InRecord(s, "Food_Apple", "\"color\": \"#e0302b\"", "\"color\": \"red\""), $"items.json: {At("Food_Apple")}.picture.color: \"red\" is not a colour" },
        { "items.json", s => InRecord(s, "Tool_Axe0", "[\"ATK\", 4]", "[\"ATK\", \"four\"]"), $"items.json: {At("Tool_Axe0")}.att[0]: a pair [name, whole number] is needed" },
        { "items.json", s => s.Replace("\"id\": \"Item_Coal\"", "\"id\": \"Item_Cole\""), "crafting.json: craft_miner[0]: \"Item_Coal\" has no item record" },
        { "items.json", s => s.Replace("\"items\": [", "\"items\": [,"), "items.json: not valid JSON (line " },
        { "items.json", s => s.Replace("\"items\": [", "\"items\": [{\"id\": \"Tool_Axe5\", \"parent\": \"Tool_Axe9\", \"name\": \"Ember Axe\"},"), "items.json: items[0].parent: \"Tool_Axe9\" is no record of items.json; this one is left out" },
        { "items.json", s => s.Replace("\"items\": [", "\"items\": [{\"id\": \"Tool_Axe5\", \"parent\": \"Tool_Axe6\"}, {\"id\": \"Tool_Axe6\", \"parent\": \"Tool_Axe5\"},"), "items.json: items[0].parent: leads back to a record it comes from (Tool_Axe6 → Tool_Axe5)" },
        { "items.json", s => s.Replace("\"id\": \"Item_Wood\"", "\"id\": \"Item_Logs\""), "items.json: items: \"Item_Wood\" has no record, and the game needs one (chopping a tree gives it)" },
        { "items.json", s => InRecord(s, "Item_Stone", "\"picture\": {\"kind\": \"stone\", \"color\": \"#8e9196\"}, ", ""), $"items.json: {At("Item_Stone")}.picture: missing: the look \"Lump\" is drawn in the picture's colours" },
        { "items.json", s => InRecord(s, "Item_Stone", "\"id\": \"Item_Stone\"", "\"id\": \"Item Stone\""), $"items.json: {At("Item_Stone")}.id: \"Item Stone\" is not an item identifier" },
        { "crafting.json", s => s.Replace("\"Home_Wall\"", "\"Home_Wal\""), $"crafting.json: craft_home[{Shipped.List("craft_home").ToList().IndexOf(ItemID.Home_Wall)}]: \"Home_Wal\" has no item record" },
        { "crafting.json", s => s.Replace("\"craft_etc\"", "\"craft_misc\""), "crafting.json: craft_etc: missing" },
        { "game_setting.json", _ => "{}", "game_setting.json: netVersion: missing" },
        { "items.json", _ => null!, "items.json: file not found" },
        { "items.json", s => InRecord(s, "Tool_Spear1", "\"kind\": \"Swing\"", "\"kind\": \"Swingg\""), $"items.json: {At("Tool_Spear1")}.hand.kind: \"Swingg\" is not one of Carry, Swing, Gun, Eat" },
        { "items.json", s => InRecord(s, "Food_Apple", "\"kind\": \"Eat\"", "\"kind\": \"Swing\""), $"items.json: {At("Food_Apple")}.hand.kind: food and drink are eaten" },
        { "items.json", s => InRecord(s, "Tool_Swod1", "\"box\": {\"at\": [0, 1, 1.15]", "\"box\": {\"at\": [0, 1]"), $"items.json: {At("Tool_Swod1")}.hand.box.at: must be three numbers [x, y, z]" },
        { "items.json", s => InRecord(s, "Home_Plane", "\"health\": 150", "\"health\": -5"), $"items.json: {At("Home_Plane")}.piece.health: must be from 1 to 100000 (is -5)" },
        { "items.json", s => InRecord(s, "Home_Wall", "\"look\": \"Wall\"", "\"look\": \"Castle\""), $"items.json: {At("Home_Wall")}.piece.look: \"Castle\" is not a look built into the game" },
        { "items.json", s => InRecord(s, "Home_Wall", "\"look\": \"Wall\"", "\"look\": [{\"kind\": \"Box\", \"at\": [0, 1, 0], \"size\": [3, 2, 0.3], \"color\": \"#b5553a\"}]"), $"items.json: {At("Home_Wall")}.piece.look: at least one part must be \"solid\"" },
        { "items.json", s => InRecord(s, "Tool_Gun1", "\"reload\": ", "\"relaod\": "), $"items.json: {At("Tool_Gun1")}.hand.relaod: not a field here" },
        { "player.json", s => s.Replace("\"speed\": 10", "\"speed\": \"fast\""), "player.json: character.speed: must be a number, not a text \"fast\"; the built-in character is used" },
        { "player.json", s => s.Replace("[\"Tool_Axe0\", 1]", "[\"Tool_Axe9\", 1]"), $"player.json: firstKit[{Shipped.Kits.First.ToList().FindIndex(k => k.Id == ItemID.Tool_Axe0)}]: \"Tool_Axe9\" has no item record" },
        { "player.json", _ => null!, "player.json: file not found (looked for " },
        { "world.json", s => First(s, "\"count\": 5,", "\"count\": 0,"), "world.json: drops[0].count: must be from 1 to 100000 (is 0); this drop is left out" },
        { "world.json", s => First(s, "\"Item_Wood\"", "\"Item_Wod\""), "world.json: drops[0].item: \"Item_Wod\" has no item record; this drop is left out" },
        { "world.json", s => First(s, "\"x\": -270", "\"x\": -370"), "world.json: drops[0]: must lie inside the play area" },
        { "world.json", s => First(s, "\"pickupOnCollide\": true, \"x\"", "\"pickupOnColide\": true, \"x\""), "world.json: drops[0].pickupOnColide: not a field here" },
        { "items.json", s => s.Replace("\"id\": \"Item_Coal\"", "\"id\": \"Item_Cole\""), $"world.json: drops[{Shipped.World.Drops.First(d => d.Item == ItemID.Item_Coal).Slot}].item: \"Item_Coal\" has no item record; this drop is left out" },
        { "creatures.json", s => s.Replace("\"speed\": 5,", "\"speed\": \"fast\","), "creatures.json: creatures.Moster/AI_Moster1.speed: must be a number, not a text \"fast\"; the built-in entry is used" },
        { "creatures.json", s => s.Replace("\"kind\": \"Animal\"", "\"kind\": \"Beast\""), "creatures.json: creatures.Moster/AI_Animal1.kind: \"Beast\" is not one of None, Animal, Moster" },
        { "creatures.json", s => s.Replace("\"Moster/AI_Animal2\"", "\"Moster/AI_Animal3\""), "creatures.json: creatures.Moster/AI_Animal3: not a field here" },
        { "creatures.json", _ => null!, "creatures.json: file not found (looked for " },
        { "world.json", s => s.Replace("\"maxzom\": 10", "\"maxzom\": -3"), "world.json: maxzom: must be from 0 to 500 (is -3)" },
    };

    [Fact]
    public void A_record_takes_the_fields_of_its_parents_that_it_does_not_set_itself()
    {
        var dir = ShippedCopy();
        try
        {
            var path = Path.Combine(dir, "items.json");
            // Both records go to the front, the child before its parent, so the parent links must
            // be followed whatever the order in the file.
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"items\": [", """
                "items": [
                  {"id": "Tool_Axe6", "parent": "Tool_Axe5", "name": "Star Axe"},
                  {"id": "Tool_Axe5", "parent": "Tool_Axe4", "name": "Ember Axe", "detail": "Chops eight wood a swing.", "att": [["ATK", 20], ["Wood", 8]]},
                """));
            var content = GameContent.Load(dir);
            Assert.Empty(content.Errors);
            var (axe4, axe5, axe6) = (content.Find(new ItemID("Tool_Axe4"))!, content.Find(new ItemID("Tool_Axe5"))!, content.Find(new ItemID("Tool_Axe6"))!);
            Assert.Equal(("Ember Axe", "Star Axe"), (axe5.Name, axe6.Name));
            // The attributes come whole from the nearest record that sets them: exactly the two
            // pairs of Tool_Axe5, with nothing merged in from Tool_Axe4.
            Assert.Equal(new[] { (ItemAtt.ATK, 20), (ItemAtt.Wood, 8) }, axe6.Attributes);   // from its parent
            Assert.Equal(axe4.Recipe, axe6.Recipe);                                            // from its grandparent
            Assert.Equal((axe4.Mode, axe4.Anim, axe4.Picture, axe4.Hand), (axe6.Mode, axe6.Anim, axe6.Picture, axe6.Hand));
            Assert.Equal("Tool_Axe6", axe6.Obj);                                               // its own world object
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_faulty_creature_entry_keeps_the_built_in_figures_and_the_others_keep_theirs()
    {
        var dir = ShippedCopy();
        try
        {
            var path = Path.Combine(dir, "creatures.json");
            // The first edit gives one creature's speed the wrong type; the second gives another
            // valid but different figures, so a fallback of the whole file to the built-in
            // creatures would be seen.
            File.WriteAllText(path, File.ReadAllText(path)
                .Replace("\"speed\": 5,", "\"speed\": \"fast\",")
                .Replace("\"hp\": 70, \"hpmax\": 70, \"speed\": 3", "\"hp\": 90, \"hpmax\": 90, \"speed\": 2"));
            var content = GameContent.Load(dir);
            // The built-in figures are compared by way of the shipped ones, so this also needs the
            // two to agree for this creature.
            Assert.Equal(Shipped.Creatures[CreatureTemplates.Moster1], content.Creatures[CreatureTemplates.Moster1]);
            Assert.Equal(new CreatureFigures(AIMode.Animal, 90, 90, 2, 4, true), content.Creatures[CreatureTemplates.Animal2]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_faulty_drop_is_left_out_and_the_other_drops_and_the_world_stay()
    {
        var dir = ShippedCopy();
        try
        {
            var path = Path.Combine(dir, "world.json");
            File.WriteAllText(path, First(File.ReadAllText(path), "\"count\": 5,", "\"count\": -1,").Replace("\"seed\": 4127", "\"seed\": 99"));
            var content = GameContent.Load(dir);
            Assert.Equal(99, content.World.Seed); // the file's own world, not the built-in one
            // Compared in order: the drops behind the faulty one must come through unchanged.
            Assert.Equal(Shipped.World.Drops.Skip(1), content.World.Drops);
            // Leaving the drop out must not set off further errors, such as one for a gap in the
            // list.
            Assert.Single(content.Errors);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A fresh folder holding a copy of the shipped content files.</summary>
    private static string ShippedCopy()
    {
        // The folder's name is unique, so tests running at the same time do not meet in it. The
        // caller has to delete it.
        var dir = Directory.CreateTempSubdirectory("ck-content-").FullName;
        // Looks at the top folder only; files in subfolders are not copied.
        foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json"))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        return dir;
    }

    /// <summary>Where a shipped record stands in items.json ("items[12]"), found by its identifier.</summary>
    private static string At(string id) => Shipped.Find(new ItemID(id))!.Origin[(GameContent.ItemsFile.Length + 2)..];

    /// <summary>Changes the first <paramref name="find"/> inside the record of <paramref name="id"/> (items.json holds one record a line).</summary>
    private static string InRecord(string s, string id, string find, string replace)
    {
        // The record must open with its id, written exactly like this, and its line must end in a
        // newline, or the searches that follow throw.
        int from = s.IndexOf($"{{\"id\": \"{id}\"", StringComparison.Ordinal);
        int to = s.IndexOf('\n', from);
        // The third argument is a length: for a record from 100 to 180 it is 80, so a match in a
        // later record is not taken. The index that comes back counts from the start of the whole
        // text, as the slices need.
        int i = s.IndexOf(find, from, to - from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"the record of {id} holds no {find}");
        return s[..i] + replace + s[(i + find.Length)..];
    }

    private static string First(string s, string find, string replace)
    {
        // A text that is not found gives -1 and the slice throws, so a row whose find text has
        // gone stale fails instead of loading unchanged content.
        int i = s.IndexOf(find, StringComparison.Ordinal);
        return s[..i] + replace + s[(i + find.Length)..];
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_reported_with_its_file_and_field_and_the_rest_still_loads(string file, Func<string, string> change, string message)
    {
        var dir = Directory.CreateTempSubdirectory("ck-content-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory, "*.json"))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var path = Path.Combine(dir, file);
            var changed = change(File.ReadAllText(path));
            if (changed is null) File.Delete(path);
            else File.WriteAllText(path, changed);

            var content = GameContent.Load(dir);
            Assert.Contains(content.Errors, e => e.StartsWith(message, StringComparison.Ordinal));
            // && binds before ||, so the count is checked for the other files in any case, and for
            // items.json unless it was deleted or is no longer valid JSON and so has no records to
            // offer. The allowance of 1 is for the broken record itself. The match on "JSON" minds
            // case, so the ".json" in a message does not trigger it.
            if (file != "items.json" || changed is not null && !message.Contains("JSON", StringComparison.Ordinal))
                Assert.True(content.Items.Count >= Shipped.Items.Count - 1, "one fault must not take the other records with it");

            // The game still starts and reaches its scene with what did load.
            using var game = new GameWorld(contentDirectory: dir).OpenGame();
            Assert.True(game.Logged("content: " + message));
            Assert.Equal("room_game", game.World.Scenes.ActiveScene);
        }
        finally
        {
            // The game declared inside the try is disposed before this runs, so the folder
            // outlives the game that was started from it.
            Directory.Delete(dir, true);
        }
    }
}
