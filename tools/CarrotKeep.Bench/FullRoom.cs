using System.Diagnostics;
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;
using CarrotKeep.TestKit;

namespace CarrotKeep.Bench;

/// <summary>
/// A room of players in one process over the in-memory room harness, seen from its master
/// client: the others walk and swing their axes, building pieces stand around the carrot
/// patch and shots fly. <see cref="Open"/> with <c>full: false</c> is the same game scene
/// with the master alone and nothing placed.
/// </summary>
internal sealed class FullRoom : RoomHarness
{
    public const int Players = 5, Pieces = 200, Shots = 20;

    private readonly List<(World World, InputScript Hands)> _players = new();
    private readonly List<GameObject> _shots = new();
    private static readonly Key[] WalkKeys = { Key.W, Key.D, Key.S, Key.A };
    private readonly bool _full;
    private int _frame;
    private long _stepTicks, _stepBytes;

    private FullRoom(bool full) => _full = full;

    public World Master => _players[0].World;

    /// <summary>The creatures the master's director keeps, and how many it keeps at most.</summary>
    public int Creatures => Director()?.bots.Count(b => !b.IsDestroyed) ?? 0;

    public int CreatureLimit { get; private set; }

    private NetworkMoveBots? Director()
    {
        using (Master.MakeCurrent()) return NetworkMoveBots.In;
    }

    public int PiecesPlaced { get; private set; }

    /// <summary>Where the master's steps are told, when its allocations are being sampled.</summary>
    public AllocationSampler? Sampler { get; set; }

    public int ShotsInFlight => _shots.Count;

    /// <summary>The game scene from its master's side, stepped until everyone is in and has settled.</summary>
    public static FullRoom Open(bool full, Action<World>? beforeScene = null)
    {
        var room = new FullRoom(full);
        int players = full ? Players : 1;
        for (int i = 0; i < players; i++) room.Enter($"player{i + 1}", i == 0 ? beforeScene : null);
        if (!room.RunUntil(() => room.Characters() == players, 1200))
            throw new InvalidOperationException($"only {room.Characters()} of {players} characters arrived on the master");
        room.Seconds(1f);
        var director = room.Director() ?? throw new InvalidOperationException("the game scene has no creature director");
        room.CreatureLimit = director.maxzom;
        if (!full)
        {
            director.maxzom = 0;
            using (room.Master.MakeCurrent())
                foreach (var bot in director.bots.Where(b => !b.IsDestroyed)) CarrotKeep.Net.Network.Destroy(bot.GameObject);
        }
        else if (!room.RunUntil(() => room.Creatures >= director.maxzom, 1200))
            throw new InvalidOperationException($"only {room.Creatures} of {director.maxzom} creatures arrived on the master");
        if (full)
        {
            foreach (var (world, hands) in room._players.Skip(1))
                hands.KeyDown(Key.Alpha1);
            room.Step(2);
            foreach (var (world, hands) in room._players.Skip(1))
                hands.KeyUp(Key.Alpha1).MouseTo(new Vector2(640, 420)).MouseDown();
            room.PlacePieces();
        }
        room.Seconds(2f);
        return room;
    }

    private void Enter(string name, Action<World>? beforeScene)
    {
        var world = new World(new WorldOptions { Name = name, Seed = _players.Count + 1 });
        GameSetup.Install(world);
        var client = Attach(world);
        using (world.MakeCurrent())
        {
            StoredSettings.SetString("name", name);
            StoredSettings.SetString("mode", "online");
            client.AutoJoinLobby = true;
            client.ConnectToBestRegion(Scr_GameData.In!.netVersion);
        }
        _players.Add((world, new InputScript(world)));
        if (!RunUntil(() => client.InLobby)) throw new InvalidOperationException($"{name} did not reach the lobby");
        beforeScene?.Invoke(world);
        world.Scenes.LoadScene(GameSetup.RoomGameScene);
    }

    /// <summary>What the master's world holds of the room: characters, what they hold, pieces standing.</summary>
    public string Census()
    {
        using (Master.MakeCurrent())
        {
            var characters = GameObject.FindGameObjectsWithTag(Tags.Player);
            int holding = characters.Count(c => Player_Hand.Of(c) is { ChildCount: > 0 });
            int pieces = Master.FindObjectsOfType<Home_Status>().Count;
            var spread = characters.Select(c => c.Transform.Position).ToList();
            return $"{characters.Count} characters ({holding} holding a tool), {Creatures} creatures, {pieces} pieces standing, {ShotsInFlight} shots in flight, " +
                   $"characters at {string.Join(" ", spread.Select(p => $"({p.X:0},{p.Z:0})"))}";
        }
    }

    private int Characters()
    {
        using (Master.MakeCurrent()) return GameObject.FindGameObjectsWithTag(Tags.Player).Count;
    }

    // Placed as a player places them (a network spawn of the piece's template), in rings around the carrot patch.
    private void PlacePieces()
    {
        var setup = GameSetup.Of(Master)!;
        var patch = setup.Content.World.CarrotPatch;
        var terrain = new Terrain(setup.Content.World);
        var kinds = setup.Content.Items.Where(d => d.Mode == Item_Type.ItemMode.Home).ToList();
        using (Master.MakeCurrent())
        {
            for (int i = 0; i < Pieces; i++)
            {
                int ring = i / 40;
                float angle = (i % 40) / 40f * MathF.Tau + ring * 0.07f;
                float r = patch.Radius + 4f + ring * 3f;
                float x = patch.X + MathF.Sin(angle) * r, z = patch.Z + MathF.Cos(angle) * r;
                var at = Home_Grid.GridPoint(new Vector3(x, terrain.HeightAt(x, z), z));
                var kind = kinds[i % kinds.Count];
                if (CarrotKeep.Net.Network.Spawn(kind.TemplatePath, at, Quat.Euler(0, (i % 8) * 45f, 0), 0, new object?[] { -1, 1 }) is not null) PiecesPlaced++;
            }
        }
    }

    /// <summary>One frame of the whole room; returns the master's step time and what it allocated.</summary>
    public (double Microseconds, long Bytes) Frame()
    {
        if (_full) Drive();
        _stepTicks = _stepBytes = 0;
        Step();
        _frame++;
        return (_stepTicks * 1e6 / Stopwatch.Frequency, _stepBytes);
    }

    protected override void StepWorld(World world)
    {
        if (!ReferenceEquals(world, Master))
        {
            world.Step(FrameSeconds);
            return;
        }
        var from = Sampler is null ? default : DateTime.UtcNow;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        world.Step(FrameSeconds);
        _stepTicks += Stopwatch.GetTimestamp() - t;
        _stepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        Sampler?.Window(from, DateTime.UtcNow);
    }

    // The others walk a square, two seconds a side, swinging all the while; the shots are kept at their number.
    private void Drive()
    {
        if (_frame % 125 == 0)
        {
            var keys = WalkKeys;
            for (int i = 1; i < _players.Count; i++)
            {
                var hands = _players[i].Hands;
                var side = (_frame / 125 + i) % 4;
                hands.KeyUp(keys[(side + 3) % 4]).KeyDown(keys[side]);
            }
        }
        _shots.RemoveAll(s => s.IsDestroyed);
        if (_shots.Count < Shots && _frame % 3 == 0) Fire();
    }

    private void Fire()
    {
        var patch = GameSetup.Of(Master)!.Content.World.CarrotPatch;
        using (Master.MakeCurrent())
        {
            if (GameObject.Load(ScrAmm.Template) is not { } template) return;
            float a = _frame * 0.37f;
            var from = new Vector3(patch.X, 4f, patch.Z);
            var shot = GameObject.Instantiate(template, from, Quat.Euler(-5f, a * 57.3f, 0));
            shot.GetComponent<Rigidbody>()?.AddForce(shot.Transform.Forward * Player_Gun.ShotForce);
            GameObject.Destroy(shot, Player_Gun.ShotLife);
            _shots.Add(shot);
        }
    }
}
