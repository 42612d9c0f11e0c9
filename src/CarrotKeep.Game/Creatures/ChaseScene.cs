using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A development scene ("chase", opened with --scene): the game scene with one beast of each
/// kind brought near the player as soon as they exist, the monster already turned on him, and a
/// plain chaser (<see cref="zom_ai"/>) walking after him, so the creatures' looks and a chase
/// can be judged on a screenshot.
/// </summary>
public sealed class ChaseScene : Component
{
    public const string Scene = "chase";

    public static void Register(GameSetup setup) => setup.World.Scenes.Register(Scene, w =>
    {
        setup.RoomGame.Build(w);
        new GameObject(w, "ChaseScene").AddComponent<ChaseScene>();
    });

    protected override void Update()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        var all = GameObject.FindGameObjectsWithTag(Tags.AI).Select(o => o.GetComponent<AI_Move>()!).ToList();
        var monster = all.FirstOrDefault(c => c.aimode == AIMode.Moster);
        if (player is null || monster is null) return;
        var me = player.Transform;
        var f = Vector3.Normalize(me.Forward with { Y = 0 });
        var r = Vector3.Cross(Vector3.UnitY, f);
        Vector3 Ahead(float fwd, float side) => me.Position + f * fwd + r * side + Vector3.UnitY * 0.5f;
        var deer = all.FirstOrDefault(c => c.GameObject.Name.StartsWith("AI_Animal1", StringComparison.Ordinal));
        var boar = all.FirstOrDefault(c => c.GameObject.Name.StartsWith("AI_Animal2", StringComparison.Ordinal));
        if (deer is not null) Place(deer, Ahead(13, -6), Ahead(14, -30));
        if (boar is not null) Place(boar, Ahead(11, 6), Ahead(12, 30));
        Place(monster, Ahead(16, 1), me.Position);
        monster.target = me;
        Chaser(Ahead(20, -3));
        Enabled = false;
    }

    /// <summary>The plain chaser beside them: a grey post that walks after the character, its animator's state hook listening.</summary>
    private void Chaser(Vector3 at)
    {
        World.Construct(() =>
        {
            var go = new GameObject(World, "zom");
            go.Transform.Position = at;
            ModelParts.Capsule(go.Transform, "Body", new Vector3(0, 1, 0), new Vector3(0.8f, 2f, 0.8f), new Color(0.5f, 0.52f, 0.5f));
            go.AddComponent<NavMeshAgent>().Speed = 2f;
            var controller = new AnimatorController("zom");
            controller.AddState("Idle");
            go.AddComponent<Animator>().Controller = controller;
            go.AddComponent<sound_x>();
            go.AddComponent<zom_ai>();
            return go;
        });
    }

    private static void Place(AI_Move creature, Vector3 at, Vector3 goal)
    {
        creature.Transform.Position = at;
        creature.vector3Ran = goal;
        creature.Transform.Rotation = Quat.LookRotation(Vector3.Normalize((goal - at) with { Y = 0 }));
    }
}
