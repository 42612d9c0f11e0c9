/*
 * Registers one factory for each creature entry in the content, keyed by its template path. When a
 * creature is spawned, the factory builds a tagged root with view and rigid body, picks mass and
 * collider by path, copies the content figures into AI_Move and hangs the visible model under the
 * root.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The creature templates the director spawns: "Moster/AI_Animal1" (a deer), "Moster/AI_Animal2"
/// (a boar) and "Moster/AI_Moster1" (the monster). Each is tagged "AI", networked, with a rigid
/// body, a solid collider, its figures from content/creatures.json and its own body.
/// </summary>
public static class CreatureTemplates
{
    /// <summary>
    /// NetworkMoveBots appends a number to these prefixes to name what it spawns, so the results
    /// must match the paths in the content.
    /// </summary>
    public const string AnimalPrefix = "Moster/AI_Animal";
    public const string MosterPrefix = "Moster/AI_Moster";
    public const string Animal1 = AnimalPrefix + "1";
    public const string Animal2 = AnimalPrefix + "2";
    public const string Moster1 = MosterPrefix + "1";

    public static void Register(GameSetup setup)
    {
        var world = setup.World;
        foreach (var (path, f) in setup.Content.Creatures)
            world.Templates.Register(path, () => Build(world, path, f));
    }

    private static GameObject Build(World world, string path, CreatureFigures f)
    {
        // Keeps what follows the slash: "Moster/AI_Animal1" becomes "AI_Animal1". Without a slash
        // IndexOf gives -1 and the whole path is kept. The director counts and checks creatures by
        // this tag, and the carrot patch reacts to it.
        var root = new GameObject(world, path[(path.IndexOf('/') + 1)..]) { Tag = Tags.AI };
        root.AddComponent<NetworkView>();
        var body = root.AddComponent<Rigidbody>();
        switch (path)
        {
            case Animal1:
                body.Mass = 60f;
                ModelParts.Solid(root.Transform, new Vector3(0, 1.05f, 0.05f), new Vector3(0.6f, 1.1f, 1.6f));
                break;
            case Animal2:
                body.Mass = 90f;
                ModelParts.Solid(root.Transform, new Vector3(0, 0.6f, 0.05f), new Vector3(0.85f, 1.2f, 1.6f));
                break;
            // A path other than the two animals gets the monster's body. The capsule's centre is
            // half its height, 1.55 of 3.1, so it stands on the root's origin.
            default:
                body.Mass = 150f;
                var capsule = root.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.7f;
                capsule.Height = 3.1f;
                capsule.Center = new Vector3(0, 1.55f, 0.25f);
                break;
        }
        var move = root.AddComponent<AI_Move>();
        move.aimode = f.Kind;
        // Must start above 0: the master's check sends "Del" to a creature whose hp is 0 or less.
        move.hp = f.Hp;
        move.hpmax = f.HpMax;
        move.speed = f.Speed;
        move.atk = f.Atk;
        move.showHP = f.ShowHP;
        var gait = root.AddComponent<CreatureGait>();
        gait.anim = CreatureLooks.Build(path, root.Transform);
        return root;
    }
}
