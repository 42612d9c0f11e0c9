using System.Reflection;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>The names the game resolves by string, checked over every template and scene before anyone plays.</summary>
public class NameTests
{
    [Fact]
    public void Every_clip_event_of_every_template_and_scene_has_its_method()
    {
        using var game = new GameWorld();
        var faults = new List<string>();
        foreach (var path in game.World.Templates.Paths.ToList())
            faults.AddRange(NameCheck.AnimationEvents(game.World.Templates.Load(path)!).Select(f => $"template {path}: {f}"));
        foreach (var scene in game.World.Scenes.Names.ToList())
        {
            using (game.Current()) StoredSettings.SetString(StoredKeys.Mode, "offline");
            game.World.Scenes.LoadScene(scene);
            game.Frames(3);
            foreach (var root in game.World.Roots.ToList())
                faults.AddRange(NameCheck.AnimationEvents(root).Select(f => $"scene {scene}: {f}"));
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void Every_named_template_tag_and_animator_parameter_exists()
    {
        using var game = OfflineGame.Start();
        static IEnumerable<(string Name, string Value)> Constants(Type t) =>
            t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .Select(f => (f.Name, (string)f.GetRawConstantValue()!));

        var missing = Constants(typeof(TemplatePaths)).Where(c => !c.Value.EndsWith('/') && !game.World.Templates.Exists(c.Value))
            .Select(c => $"TemplatePaths.{c.Name}: no template \"{c.Value}\"").ToList();
        // The character's parameters are set by name every frame; a missing one would do nothing.
        var body = game.Character().GetComponentInChildren<Animator>(true)!.Controller!;
        missing.AddRange(new[] { AnimParams.a_Move, AnimParams.a_Shoot, AnimParams.a_IntTool }
            .Where(p => body.IndexOfParameter(p) < 0).Select(p => $"the character's animator has no parameter \"{p}\""));
        // Every tag an object of the game scene or a template carries is one the code names (or the engine's two).
        var tags = Constants(typeof(Tags)).Select(c => c.Value).Concat(new[] { "Untagged", Camera.MainCameraTag }).ToHashSet(StringComparer.Ordinal);
        var objects = game.World.Objects.Concat(game.World.Templates.Paths.ToList().SelectMany(p => Tree(game.World.Templates.Load(p)!)));
        missing.AddRange(objects.Where(o => !tags.Contains(o.Tag)).Select(o => $"{NameCheck.PathOf(o)}: tag \"{o.Tag}\" is not one of Tags").Distinct());
        Assert.Empty(missing);
    }

    private static IEnumerable<GameObject> Tree(GameObject root) =>
        new[] { root }.Concat(root.Transform.Children.SelectMany(c => Tree(c.GameObject)));
}
