using System.Collections;
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// A building piece (traps too). Spawned with [owner view id, 0] it is the preview hanging
/// under its maker's preview holder, colliders off, waiting on the owner's client for "Home"
/// (or a click) to place it or "Cancel" to drop it; spawned with step 1 it is the placed piece,
/// tagged and layered "Home", with health streamed from its owner and a floating bar.
/// </summary>
public sealed class Home_Status : Component, IStateStreamed
{
    public const float BarHeight = 10f;
    public const float PreviewOpacity = 0.45f;

    public bool showHP;
    public int step;
    public int view_id;
    public Collider? collider;
    public GameObject? player_main;
    public GameObject? player_ref;
    public float hp = 100f;
    public float hpmax = 100f;
    public float atk = 10f;
    public GameObject? ui_hp;

    private bool _cancelled;

    // Before the first frame, so a preview never shows at the spawn point.
    protected override void Awake()
    {
        var view = GetComponent<NetworkView>();
        if (view?.SpawnData is { Length: > 0 })
        {
            view_id = HeldItem.Element(view, 0, -1);
            step = HeldItem.Element(view, 1, 1);
        }
        else
        {
            step = 1;
            view_id = -1;
        }

        if (step == 0)
        {
            showHP = false;
            var maker = HeldItem.OwnHolder(view, view_id);
            if (Player_MakeHome.Of(maker?.GameObject) is { } holder) Transform.SetParent(holder, false);
            foreach (var c in GetComponentsInChildren<MeshCollider>(includeInactive: true)) c.Enabled = false;
            foreach (var c in GetComponentsInChildren<BoxCollider>(includeInactive: true)) c.Enabled = false;
            // Drawn see-through, so the player tells the piece he is placing from the ones standing.
            // It shows through the character too, who stands between the camera and it.
            foreach (var shape in GetComponentsInChildren<Shape>(includeInactive: true))
            {
                shape.Opacity = PreviewOpacity;
                shape.ShowThrough = true;
            }
            if (view is { IsMine: true })
            {
                OnScreenControls.Button(GameControls.Build).Enable();
                GameObject.AddComponent<PlacementCheck>();
                StartCoroutine(Cre_Home());
            }
            return;
        }

        if (view_id > 0 && Network.GetView(view_id) is { } owner) player_main = owner.GameObject;
        GameObject.Tag = Tags.Home;
        GameObject.SetLayer(GameLayers.Home, LayerScope.DirectChildren);
        if (showHP && GameObject.Load(TemplatePaths.Canvas_HP) is { } bar)
        {
            ui_hp = Instantiate(bar, new Vector3(0f, BarHeight, 0f), Quaternion.Identity);
            ui_hp.Transform.SetParent(Transform, false);
        }
    }

    /// <summary>The owner's preview, once at start and after every physics step: cancel, or place it where it stands.</summary>
    public IEnumerator Cre_Home()
    {
        var check = GetComponent<PlacementCheck>();
        bool told = false;
        while (true)
        {
            if (Input.GetButton("Cancel") && !_cancelled)
            {
                _cancelled = true;
                Network.Destroy(GameObject);
                OnScreenControls.Button(GameControls.Build).Disable();
            }
            check?.Refresh(Inventory.instance?.player);
            if (Confirmed())
            {
                // Where it cannot stand: say why, once a press, and keep the preview.
                if (check?.WhyNot is { } why)
                {
                    if (!told) Inventory.instance?.LogR(null, why);
                    told = true;
                }
                else
                {
                    Place();
                    yield return new WaitForFixedUpdate();
                    yield break;
                }
            }
            else
            {
                told = false;
            }
            yield return new WaitForFixedUpdate();
        }
    }

    private static bool Confirmed()
    {
        if (OnScreenControls.Button(GameControls.Build).Held) return true;
        bool pc = Inventory.instance?.player?.GetComponent<Player_Move>() is { Control_PC: true };
        return pc && Input.GetButtonDown("Fire1") && Player_Move.FireActsOnWorld();
    }

    private void Place()
    {
        var bag = Inventory.instance;
        int maker = bag?.player?.GetComponent<NetworkView>() is { } v ? v.ViewId : -1;
        var record = GetComponent<Item_Data>();
        string template = TemplatePaths.Item(record?.item_obj?.Name ?? GameObject.Name);
        Network.Spawn(template, Transform.Position, Transform.Rotation, 0, new object?[] { maker, 1 });
        HitFeedback.Placed(World, Transform.Position);
        if (record is not null) bag?.DelItem(record.item_ID, 1);
        if (!_cancelled) Network.Destroy(GameObject);
        _cancelled = true;
        Transform.SetParent(null);
    }

    /// <summary>Shows the health on the bar and lets the owner remove a piece that fell below 0 (exactly 0 stands).</summary>
    public void UpDateHP()
    {
        if (ui_hp is { } bar && bar.ActiveInHierarchy && bar.GetComponent<UI_HP_Other>()?.slider_hp is { } slider)
            slider.Value = hp / hpmax;
        if (hp < 0 && GetComponent<NetworkView>() is { IsMine: true }) Network.Destroy(GameObject);
    }

    /// <summary>Removes the piece, crediting the player it names.</summary>
    public void Del()
    {
        if (player_ref is not null && player_ref.GetComponent<Player_Status>() is { } status) status.player_score += 1;
        if (GetComponent<NetworkView>() is { IsMine: true }) Network.Destroy(GameObject);
    }

    public void OnStreamState(StateStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting) stream.SendNext(hp);
        else hp = stream.ReceiveNext<float>();
    }

    protected override void OnDestroy()
    {
        if (step == 0) OnScreenControls.Button(GameControls.Build).Disable();
    }
}
