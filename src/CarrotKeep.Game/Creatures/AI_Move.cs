using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// A creature. Its owner (the master client) picks where to go and walks it there; every copy
/// takes damage from weapons, projectiles and traps and bites the building pieces it touches;
/// when the director says it died it credits its last melee attacker and comes back whole.
/// Only its health and night mode are streamed: the director moves the other clients' copies.
/// </summary>
public sealed class AI_Move : Component, IStateStreamed, INetworkSpawned
{
    public const float BarHeight = 5f;

    public bool modeDark;
    public bool showHP;
    public NetworkMoveBots? enemy_manager;
    public Vector3 begin_posotion;
    public Transform? target;
    public float hp = 50f;
    public float hpmax = 50f;
    public float speed = 5f;
    public float atk = 10f;
    public GameObject? player_ref;
    public AIMode aimode = AIMode.None;
    public Rigidbody? rb;
    public GameObject? ui_hp;
    public Component? meshAnim;
    public Vector3 vector3Ran;

    private NetworkView? _view;

    private bool Mine => _view is { IsMine: true };

    /// <summary>A random point of the play area at <paramref name="height"/>: where animals wander and come back.</summary>
    internal static Vector3 RandomMapPoint(float height)
    {
        var map = UI_Player.instance?.Map_Size ?? new Vector2(300, 300);
        return new Vector3(Rng.Range(-map.X, map.X), height, Rng.Range(-map.Y, map.Y));
    }

    /// <summary>Turns <paramref name="t"/> a step of <paramref name="dt"/> toward heading along <paramref name="d"/> on the ground.</summary>
    internal static void TurnToward(Transform t, Vector3 d, float dt)
    {
        var heading = Quat.Euler(0f, MathF.Atan2(d.X, d.Z) * 57.29578f, 0f);
        t.Rotation = Quat.Lerp(t.Rotation, heading, 10f * dt);
    }

    protected override void Awake()
    {
        enemy_manager = GameObject.FindObjectOfType<NetworkMoveBots>();
        _view = GetComponent<NetworkView>();
    }

    public void OnNetworkSpawned(NetworkMessageInfo info) => enemy_manager?.Register(Transform);

    protected override void Start()
    {
        if (GameObject.FindWithTag(Tags.MainAI) is { } holder) Transform.SetParent(holder.Transform, false);
        rb = GetComponent<Rigidbody>();
        hp = hpmax;
        begin_posotion = Transform.Position;
        Invoke(nameof(Get_Target), 1f);
        if (showHP && GameObject.Load(TemplatePaths.Canvas_HP) is { } bar)
        {
            ui_hp = Instantiate(bar, new Vector3(0f, BarHeight, 0f), Quaternion.Identity);
            ui_hp.Transform.SetParent(Transform, false);
        }
    }

    /// <summary>On the master: a new wander point, or at night the nearest carrot; again in 5 to 9 seconds.</summary>
    public void Get_Target()
    {
        if (Network.InRoom && Network.IsMasterClient) Choose();
        Invoke(nameof(Get_Target), 5 + Rng.Range(0, 5));
    }

    private readonly List<GameObject> _carrots = new();

    private void Choose()
    {
        var carrots = World.FindAllWithTag(Tags.carot, _carrots);
        if (aimode == AIMode.Moster)
        {
            if (carrots.Count == 0) return;
            if (modeDark)
            {
                var here = Transform.Position;
                foreach (var c in carrots)
                    if (!target || Vector3.Distance(c.Transform.Position, here) < Vector3.Distance(target!.Position, here))
                        target = c.Transform;
                return;
            }
        }
        else if (aimode != AIMode.Animal) return;
        vector3Ran = RandomMapPoint(0f);
    }

    protected override void Update()
    {
        if (ui_hp is { ActiveSelf: true } bar && bar.GetComponent<UI_HP_Other>()?.slider_hp is { } slider)
            slider.Value = hp / hpmax;
        if (!Mine)
        {
            if (rb is not null)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            return;
        }
        float step = speed * Time.DeltaTime;
        Vector3 goal;
        bool chasing = target;
        if (aimode == AIMode.Animal || !chasing) goal = vector3Ran;
        else
        {
            goal = target!.Position;
            if (modeDark && Vector3.Distance(Transform.Position, goal) > 100f) step *= 5f;
        }
        Transform.Position = Vec3.MoveTowards(Transform.Position, goal, step);
        TurnToward(Transform, goal - Transform.Position, Time.DeltaTime);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Mine || !other.CompareTag(Tags.Trap)) return;
        if (other.GetComponentInParent<Home_Status>() is { } trap) hp -= 2f * trap.atk * Time.FixedDeltaTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Mine || rb is null) return;
        if (other.CompareTag(Tags.Trap_UP)) rb.Velocity = new Vector3(0f, 30f, 0f);
        else if (other.CompareTag(Tags.Trap_Forwead)) rb.Velocity = new Vector3(0f, 0f, 30f);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        var other = collision.GameObject;
        if (!other.CompareTag(Tags.Home) || other.GetComponentInParent<Home_Status>() is not { } piece) return;
        piece.hp -= 0.1f * atk * Time.FixedDeltaTime;
        piece.ui_hp?.SetActive(true);
        piece.UpDateHP();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag(Tags.Tool))
        {
            if (showHP) ui_hp?.SetActive(true);
            // The swing counts when the wielder's animator says it is attacking.
            if (other.GetComponentInParent<Player_Swod>() is { } weapon && HeldItem.Shooting(HeldItem.Wielder(weapon)))
            {
                if (Mine) hp -= weapon.getAtt(ItemAtt.ATK);
                player_ref = weapon.player_ref;
                if (player_ref is not null) target = player_ref.Transform;
            }
        }
        else if (other.CompareTag(Tags.Amm))
        {
            if (showHP) ui_hp?.SetActive(true);
            var shot = other.GetComponentInParent<ScrAmm>();
            hp -= 3f * (shot?.atk ?? 0f);
            var at = other.Transform.Position;
            Destroy(other);
            if (GameObject.Load(TemplatePaths.ExplosionNovaSmallFire) is { } burst)
                Destroy(Instantiate(burst, at, Transform.Rotation), 2f);
        }
    }

    /// <summary>The director's word that this creature died: the last melee attacker scores, and the owner puts it back whole.</summary>
    [RemoteCallable]
    public void Del()
    {
        modeDark = false;
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (player_ref && player_ref!.GetComponent<Player_Status>() is { } status) status.player_score += 1;
        player_ref = null;
        if (!Mine) return;
        hp = hpmax;
        Transform.Position = aimode == AIMode.Animal ? RandomMapPoint(10f) : begin_posotion;
    }

    public void OnStreamState(StateStream stream, NetworkMessageInfo info)
    {
        // Night mode too: a master who takes over finds his monsters still after the carrots.
        if (stream.IsWriting)
        {
            stream.SendNext(hp);
            stream.SendNext(modeDark);
            return;
        }
        hp = stream.ReceiveNext<float>();
        modeDark = stream.ReceiveNext<bool>();
    }
}
