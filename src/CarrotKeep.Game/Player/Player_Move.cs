using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The controls of a player's character. On the owner's copy: picks the control scheme, reads
/// the input every frame, moves the character under gravity and jumps, turns it, sets the
/// animator's move, attack and hold-pose parameters, and keeps it inside the play area. On
/// every other copy it only dresses the character and then stays disabled.
/// </summary>
public sealed partial class Player_Move : Component
{
    public Transform? m_Cam;
    public Vector3 m_CamForward;
    public Animator? anim;
    public Avatar[] avata = Array.Empty<Avatar>();
    public Player_Status? player_status;
    public CharacterController? controller;
    public float gravity = 5f;
    public GameObject? maker_home;
    public bool Control_PC;
    public int layer_home;
    public Vector3 m_player;
    public int layer_rotPC;

    protected override void Awake()
    {
        anim = GetComponentInChildren<Animator>(true);
        var view = GetComponent<NetworkView>();
        int i = view?.SpawnData is { Length: > 0 } data && data[0] is int n ? n : 0;
        if (anim is not null)
        {
            if (i >= 0 && i < avata.Length) anim.Avatar = avata[i];
            var body = anim.Transform;
            for (int c = 0; c < body.ChildCount; c++) body.GetChild(c).GameObject.SetActive(false);
            if (i >= 0 && i < body.ChildCount) body.GetChild(i).GameObject.SetActive(true);
        }
        if (view is not null && view.IsMine)
        {
            // A phone, or the desktop's --touch (the mouse as a finger), plays with the on-screen controls.
            if (Application.IsMobilePlatform || Input.SimulateTouchWithMouse)
            {
                Control_PC = false;
                // Built hidden when the scene began on the keys (touch turned on since).
                GameScreenParts.Of(World)?.MoveStick?.GetComponentInParent<Canvas>(includeInactive: true)?.GameObject.SetActive(true);
            }
            else
            {
                GameObject.FindWithTag(Tags.UIControlPlayer)?.SetActive(false);
                Control_PC = true;
            }
            m_Cam = Camera.Main?.Transform;
            player_status = GetComponent<Player_Status>();
            if (Inventory.In is { } bag) bag.player = GameObject;
            controller = GetComponent<CharacterController>();
        }
        else
        {
            Enabled = false;
        }
        maker_home = GetComponentInChildren<Player_MakeHome>(true)?.GameObject;
    }

    protected override void Update()
    {
        if (Owned) KeepPickToDrops();
        Cre_HOme();
        if (Control_PC) Con_PC();
        else Con_Mobile();
        var map = UI_Player.In?.Map_Size ?? new Vector2(float.MaxValue);
        var p = Transform.Position;
        var clamped = new Vector3(Mathf.Clamp(p.X, -map.X, map.X), Mathf.Clamp(p.Y, 0f, 200f), Mathf.Clamp(p.Z, -map.Y, map.Y));
        if (clamped != p) Transform.Position = clamped;
    }

    /// <summary>The building-placement step, run first in every frame of the owner's copy.</summary>
    partial void Cre_HOme();

    /// <summary>The hand holder of the body being shown.</summary>
    private Transform? Hand => GetComponentInChildren<Player_Hand>()?.Transform;

    private int HeldPose(Transform hand) =>
        (int)(hand.GetChild(0).GameObject.GetComponent<Item_Data>()?.item_Anim ?? ItemAnim.None);

    private Vector3 CamRight => m_Cam?.Right ?? Vector3.UnitX;

    private void CameraVelocity(float h, float v)
    {
        var f = m_Cam?.Forward ?? Vector3.UnitZ;
        m_CamForward = Vec3.NormalizedOrZero(new Vector3(f.X, 0f, f.Z));
        var move = (v * m_CamForward + h * CamRight) * (player_status?.player_speed ?? 0f);
        m_player = new Vector3(move.X, m_player.Y, move.Z);
    }

    private void Fall(bool jump)
    {
        if (controller is null) return;
        if (!controller.IsGrounded) m_player.Y -= gravity * Time.DeltaTime;
        else if (jump) m_player.Y = 12f;
    }

    /// <summary>
    /// Whether "Fire1" is meant for the world rather than a widget: not over one, nor held in a
    /// press that began on one (a slot dragged out, a button pressed and slid off). A pad player
    /// has no pointer in play, so wherever the mouse rests the trigger acts.
    /// </summary>
    public static bool FireActsOnWorld() => Input.LastDevice == InputDevice.Gamepad || !EventSystem.IsPointerTakenByWidget();

    /// <summary>Keyboard and mouse, or the pad: its sticks drive the same named axes.</summary>
    private void Con_PC()
    {
        float h = Input.GetAxisRaw("Horizontal"), v = Input.GetAxisRaw("Vertical");
        CameraVelocity(h, v);
        anim?.SetBool(AnimParams.a_Move, Input.GetButton("Horizontal") || Input.GetButton("Vertical"));
        Fall(Input.GetButtonDown("Jump"));
        var hand = Hand;
        if (Input.GetButton("Fire1") && hand is { ChildCount: > 0 } && FireActsOnWorld())
        {
            anim?.SetBool(AnimParams.a_Shoot, true);
            anim?.SetInteger(AnimParams.a_IntTool, HeldPose(hand));
        }
        else
        {
            anim?.SetBool(AnimParams.a_Shoot, false);
        }
        controller?.Move(m_player * Time.DeltaTime);
        if (Input.LastDevice != InputDevice.Gamepad) Turning();
        // With the pad the character faces where it walks, as on the touch scheme; not while a piece is out.
        else if (maker_home is null || maker_home.Transform.ChildCount == 0) TurnToward(new Vector3(m_player.X, 0f, m_player.Z));
    }

    /// <summary>Faces the point of the ground under the mouse.</summary>
    private void Turning()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (!World.Physics.Raycast(ray, out var hit, 1000f, layer_rotPC)) return;
        var d = hit.Point - Transform.Position;
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Quat.Lerp(Transform.Rotation, Quat.LookRotation(flat, Vector3.UnitY), 5f);
    }

    private void TurnToward(Vector3 f)
    {
        if (f.LengthSquared() < 1e-8f) return;
        var up = new Vector3(0f, MathF.Abs(Transform.Position.Y), 0f);
        Transform.Rotation = Quat.Lerp(Transform.Rotation, Quat.LookRotation(f, up), 20f * Time.DeltaTime);
    }

    /// <summary>The on-screen joysticks and buttons (a keyboard adds to the "Move" stick).</summary>
    private void Con_Mobile()
    {
        var stick = OnScreenControls.Joystick(GameControls.MoveStick);
        var atk = OnScreenControls.Joystick(GameControls.AttackStick);
        float h = Input.GetAxisRaw("Horizontal") + stick.Horizontal;
        float v = Input.GetAxisRaw("Vertical") + stick.Vertical;
        CameraVelocity(h, v);
        var move = new Vector3(m_player.X, 0f, m_player.Z);
        if (stick.Engaged)
        {
            anim?.SetBool(AnimParams.a_Move, true);
            if (!atk.Engaged && (maker_home is null || maker_home.Transform.ChildCount == 0)) TurnToward(move);
        }
        else
        {
            anim?.SetBool(AnimParams.a_Move, false);
        }
        if (atk.Engaged)
        {
            var hand = Hand;
            if (atk.Distance > 0.8f && hand is { ChildCount: > 0 })
            {
                anim?.SetBool(AnimParams.a_Shoot, true);
                if (player_status is not null) player_status.player_water -= 0.1f * Time.DeltaTime;
                anim?.SetInteger(AnimParams.a_IntTool, HeldPose(hand));
            }
            TurnToward(atk.Vertical * m_CamForward + atk.Horizontal * CamRight);
        }
        else
        {
            anim?.SetBool(AnimParams.a_Shoot, false);
        }
        Fall(OnScreenControls.Button(GameControls.Jump).Pressed);
        controller?.Move(m_player * Time.DeltaTime);
    }
}
