using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// A held gun. Every copy that sees its holder attacking fires its own local projectiles;
/// only the owner pays, one item of the gun's own kind from the bag per shot.
/// </summary>
public sealed class Player_Gun : Component
{
    public const float ShotForce = 8000f;
    public const float ShotLife = 3f;

    public List<Item_Attribute> item_att = new();
    public float time;
    public float reload_time = 1f;
    public float delay_time = 1f;
    public GameObject? player_ref;
    public GameObject? make_gun;

    public int getAtt(ItemAtt att) => HeldItem.Att(this, att);

    protected override void Awake()
    {
        var view = GetComponent<NetworkView>();
        var holder = HeldItem.Holder(view);
        if (holder is null)
        {
            // The holder left before his gun reached this client.
            if (view is { IsMine: true }) Network.Destroy(GameObject);
            else Destroy(GameObject);
            return;
        }
        HeldItem.Attach(this, holder);
        player_ref = holder.GameObject;
    }

    protected override void Update()
    {
        if (GameObject.IsDestroyed) return;
        var wielder = HeldItem.Wielder(this);
        if (wielder is null || !HeldItem.Shooting(wielder) || Time.Elapsed <= delay_time) return;
        if (HeldItem.IsMine(this)) getAMM();
        ShootAMM();
    }

    /// <summary>Takes one shot from the last bag slot of this gun's kind; with none left the gun goes (this shot still flies).</summary>
    public void getAMM()
    {
        var bag = Inventory.instance;
        var id = GetComponent<Item_Data>()?.item_ID ?? ItemID.None;
        int last = -1;
        if (bag is not null)
            for (int i = 0; i < bag.slotScreipt.Count; i++)
                if (bag.slotScreipt[i] is { } d && d.item_ID == id && d.item_value > 0) last = i;
        if (last < 0)
        {
            Network.Destroy(GameObject);
            return;
        }
        bag!.slotScreipt[last]!.item_value -= 1;
    }

    /// <summary>Fires one projectile from the muzzle along the holder's heading, a few degrees off.</summary>
    public void ShootAMM()
    {
        delay_time = Time.Elapsed + reload_time;
        var character = HeldItem.Wielder(this)?.Transform;
        var from = make_gun is { } muzzle && !muzzle.IsDestroyed ? muzzle.Transform.Position : Transform.Position;
        var rotation = character?.Rotation ?? Transform.Rotation;
        if (GameObject.Load(ScrAmm.Template) is not { } template) return;
        var shot = Instantiate(template, from, rotation);
        if (shot.GetComponent<ScrAmm>() is { } amm)
        {
            amm.player_ref = player_ref;
            amm.atk = getAtt(ItemAtt.ATK);
        }
        shot.Transform.Rotate(new Vector3(0f, Rng.Range(-3, 3), 0f));
        shot.GetComponent<Rigidbody>()?.AddForce(shot.Transform.Forward * ShotForce);
        Destroy(shot, ShotLife);
        Debug.LogDebug("aMMmonster");
    }
}
