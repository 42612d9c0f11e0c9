using System.Collections;
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The creature director on "Control_AI". The master spawns the creatures, checks once a
/// second for dead or fallen ones, counts the day down and sends night; it dims and brightens
/// the sky with the timer, and every client shows the timer; the other clients move their copies
/// toward the positions the master streams as one compact text, and take the master's carrot
/// count and sky from the same stream.
/// </summary>
public sealed partial class NetworkMoveBots : Component, IStateStreamed
{
    public const string ObjectName = "Control_AI";
    public const float DayLength = 350f;

    private static readonly WorldLocal<NetworkMoveBots> Instance = new();

    public static NetworkMoveBots? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public List<Transform> bots = new();
    public string? latestCorrectPos;
    public List<Vector3> new_pos = new();
    public List<string> floats = new();
    public Dictionary<string, string> dic = new(StringComparer.Ordinal);
    public Dictionary<string, string> dic2 = new(StringComparer.Ordinal);
    public int maxzom;
    public float Time_moster = DayLength;
    public Light? light;
    public Label? txt_Time;
    /// <summary>The carrot patch: the master's count and carrots travel in this stream, one figure per room.</summary>
    public Scr_Carot? carrots;

    // Once the master's sky has been heard, this client shows it rather than its own steps.
    private bool _skyHeard;

    private NetworkView? _view;

    /// <summary>The director of "Control_AI", found once and kept.</summary>
    public static NetworkMoveBots? In
    {
        get
        {
            if (!EngineObject.IsAlive(instance)) instance = GameObject.Find(ObjectName)?.GetComponent<NetworkMoveBots>();
            return instance;
        }
    }

    /// <summary>A creature whose network spawn completed on this client: its transform and where it stands, in one step.</summary>
    public void Register(Transform bot)
    {
        bots.Add(bot);
        new_pos.Add(bot.Position);
    }

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        BuildCodeTable();
        StartCoroutine(Maser_ControL_AI());
        StartCoroutine(Maser_ControL_AI_Dead());
    }

    // The waits and the list of a search are kept: the director runs all game long.
    private static readonly WaitForSeconds TenthOfASecond = new(0.1f), OneSecond = new(1f);
    private readonly List<GameObject> _found = new();

    private static bool MasterInRoom => Network.InRoom && Network.IsMasterClient;

    /// <summary>One creature every 0.1 seconds on the master: two animals first, then monsters up to <see cref="maxzom"/>.</summary>
    public IEnumerator Maser_ControL_AI()
    {
        yield return TenthOfASecond;
        int n = World.FindAllWithTag(Tags.AI, _found).Count;
        if (MasterInRoom)
        {
            var none = new object?[] { null, null, null };
            if (n < 2)
            {
                var at = AI_Move.RandomMapPoint(10f);
                Network.SpawnRoomObject(CreatureTemplates.AnimalPrefix + Rng.Range(1, 3), at, Quaternion.Identity, 0, none);
            }
            else if (n < maxzom)
            {
                var points = World.FindAllWithTag(Tags.BeginAI, _found);
                var ball = Rng.InsideUnitSphere * 10f;
                var at = points[Rng.Range(0, points.Count)].Transform.Position + new Vector3(ball.X, 2f, ball.Y);
                Network.SpawnRoomObject(CreatureTemplates.MosterPrefix + 1, at, Quaternion.Identity, 0, none);
            }
        }
        if (n < maxzom) StartCoroutine(Maser_ControL_AI());
    }

    /// <summary>Once a second on the master: "Del" to every dead or fallen creature, and night once the timer has run out.</summary>
    public IEnumerator Maser_ControL_AI_Dead()
    {
        yield return OneSecond;
        if (MasterInRoom)
        {
            foreach (var ai in World.FindAllWithTag(Tags.AI, _found))
            {
                var move = ai.GetComponent<AI_Move>();
                if ((move is not null && move.hp <= 0) || ai.Transform.Position.Y < -10f)
                    ai.GetComponent<NetworkView>()?.RPC(nameof(AI_Move.Del), RpcTarget.All);
                if (Time_moster <= 0 && move is not null) move.modeDark = true;
            }
            if (Time_moster <= 0 && !IsInvoking(nameof(setTime_moster))) Invoke(nameof(setTime_moster), 5f);
        }
        StartCoroutine(Maser_ControL_AI_Dead());
    }

    public void setTime_moster() => Time_moster = DayLength;

    protected override void Update()
    {
        txt_Time?.SetText(Time_moster, "F2"); // into the label's own characters: it changes every frame
        bool ownSky = !_skyHeard || !Network.InRoom || _view is { IsMine: true };
        if (ownSky && Time_moster > 0 && Time_moster <= 50) Dusk(World.Media.Render, light);
        if (ownSky && Time_moster > 250 && Time_moster <= 300) Dawn(World.Media.Render, light);
        if (!Network.InRoom) return;
        if (_view is { IsMine: true })
        {
            if (Time_moster >= 0) Time_moster -= Time.DeltaTime;
            return;
        }
        if (bots.Count != World.FindAllWithTag(Tags.AI, _found).Count) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < bots.Count && floats.Count == 3 * bots.Count; i++)
        {
            var bot = bots[i];
            var at = bot.Position;
            if (new_pos[i] == at) continue;
            AI_Move.TurnToward(bot, new_pos[i] - at, dt);
            bot.Position = Vec3.Lerp(at, new_pos[i], 4f * dt);
            if (Vector3.Distance(bot.Position, new_pos[i]) > 5f) bot.Position = new_pos[i];
        }
    }

    /// <summary>One frame of dusk: the sky, the sun, the ambient and the reflection each a step darker, never below 0.</summary>
    public static void Dusk(RenderSettings render, Light? sun)
    {
        float sky = render.Skybox.GetFloat(GameSky.AtmosphereThickness);
        render.Skybox.SetFloat(GameSky.AtmosphereThickness, sky <= 0 ? 0 : sky - 0.003f);
        if (sun is not null) sun.Intensity = Darker(sun.Intensity);
        render.AmbientIntensity = Darker(render.AmbientIntensity);
        render.ReflectionIntensity = Darker(render.ReflectionIntensity);
    }

    /// <summary>One frame of dawn: a step brighter, up to a full sky and full light.</summary>
    public static void Dawn(RenderSettings render, Light? sun)
    {
        float sky = render.Skybox.GetFloat(GameSky.AtmosphereThickness);
        render.Skybox.SetFloat(GameSky.AtmosphereThickness, sky <= GameSky.FullDay ? sky + 0.003f : GameSky.FullDay);
        if (sun is not null) sun.Intensity = Brighter(sun.Intensity);
        render.AmbientIntensity = Brighter(render.AmbientIntensity);
        render.ReflectionIntensity = Brighter(render.ReflectionIntensity);
    }

    private static float Darker(float v) => v <= 0 ? 0 : v - 0.001f;

    private static float Brighter(float v) => v <= 1 ? v + 0.001f : 1;

    public void OnStreamState(StateStream stream, NetworkMessageInfo info)
    {
        var render = World.Media.Render;
        if (stream.IsWriting)
        {
            SendPositionText(stream);
            stream.SendNext(Time_moster);
            // The room's one carrot figure and sky: a late joiner and a new master start from them.
            stream.SendNext(carrots?.Carrots ?? 0);
            stream.SendNext(carrots?.Standing ?? 0);
            stream.SendNext(render.Skybox.GetFloat(GameSky.AtmosphereThickness));
            stream.SendNext(light?.Intensity ?? 0f);
            stream.SendNext(render.AmbientIntensity);
            stream.SendNext(render.ReflectionIntensity);
            return;
        }
        var text = stream.ReceiveNext() as string ?? "";
        Time_moster = stream.ReceiveNext<float>();
        ReadPositionText(text);
        int count = stream.ReceiveNext<int>(), standing = stream.ReceiveNext<int>();
        float sky = stream.ReceiveNext<float>(), sun = stream.ReceiveNext<float>();
        float ambient = stream.ReceiveNext<float>(), reflection = stream.ReceiveNext<float>();
        carrots?.Heard(count, standing);
        render.Skybox.SetFloat(GameSky.AtmosphereThickness, sky);
        if (light is not null) light.Intensity = sun;
        render.AmbientIntensity = ambient;
        render.ReflectionIntensity = reflection;
        _skyHeard = true;
    }
}
