using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A development scene ("chase", opened with --scene): the game scene with one beast of each
/// kind brought near the player as soon as they exist, the monster already turned on him, so
/// the creatures' looks and a chase can be judged on a screenshot.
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
        Enabled = false;
    }

    private static void Place(AI_Move creature, Vector3 at, Vector3 goal)
    {
        creature.Transform.Position = at;
        creature.vector3Ran = goal;
        creature.Transform.Rotation = Quat.LookRotation(Vector3.Normalize((goal - at) with { Y = 0 }));
    }
}
