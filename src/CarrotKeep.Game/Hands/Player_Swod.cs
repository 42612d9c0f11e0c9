using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// A held melee weapon or tool. While its wielder swings it, solid contact damages building
/// pieces on every copy and, on the owner's client, chops trees, mines rock and hunts
/// creatures into the bag, one counted hit per cooldown.
/// </summary>
public sealed class Player_Swod : Component
{
    public List<Item_Attribute> item_att = new();
    public float time;
    public float reload_time = 1f;
    public float delay_time = 1f;
    public GameObject? player_ref;
    public GameObject? make_gun;

    public int getAtt(ItemAtt att) => HeldItem.Att(this, att);

    protected override void Awake()
    {
        var holder = HeldItem.Holder(GetComponent<NetworkView>());
        HeldItem.Attach(this, holder);
        if (holder is not null) player_ref = holder.GameObject;
    }

    /// <summary>What a mining draw of 0–999 brings up: diamond from 991, gold from 901, steel from 501, else stone.</summary>
    public static ItemID MinedItem(int draw) => draw >= 991 ? ItemID.Item_IronDimon
        : draw >= 901 ? ItemID.Item_IronGold
        : draw >= 501 ? ItemID.Item_IronSteel
        : ItemID.Item_Stone;

    protected override void OnCollisionEnter(Collision collision) => Struck(collision);

    /// <summary>Solid contact of the tool (its own collider or its <see cref="SwingBox"/>) with something.</summary>
    public void Struck(Collision collision)
    {
        var other = collision.GameObject;
        var wielder = HeldItem.Wielder(this);
        bool swinging = HeldItem.Shooting(wielder);
        bool tool = CompareTag(Tags.Tool);

        // Every copy takes its own copy of a struck piece down; the owner's value wins by the stream.
        if (tool && other.CompareTag(Tags.Home) && swinging && Time.Elapsed > delay_time)
        {
            delay_time = Time.Elapsed + reload_time;
            HitFeedback.Hit(this, other, HitFeedback.Struck.Piece, collision.Point);
            if (other.GetComponent<Home_Status>() is { } own) Strike(own);
            if (other.GetComponentInParent<Home_Status>() is { } piece) Strike(piece);
        }

        if (!HeldItem.IsMine(this)) return;
        var bag = Inventory.instance;
        var status = wielder?.GetComponent<Player_Status>();
        if (tool && other.CompareTag(Tags.Wood))
        {
            if (!swinging || Time.Elapsed <= delay_time) return;
            if (status is not null) status.player_score += 1;
            delay_time = Time.Elapsed + reload_time;
            HitFeedback.Hit(this, other, HitFeedback.Struck.Tree, collision.Point);
            int wood = getAtt(ItemAtt.Wood);
            if (wood != 0) bag?.AddItem(ItemID.Item_Wood, wood);
            if (Rng.Range(0, 100) < 20) bag?.AddItem(ItemID.Food_Apple, 1);
        }
        else if (other.CompareTag(Tags.Ston))
        {
            if (!swinging || Time.Elapsed <= delay_time) return;
            delay_time = Time.Elapsed + reload_time;
            HitFeedback.Hit(this, other, HitFeedback.Struck.Rock, collision.Point);
            int ston = getAtt(ItemAtt.Ston);
            if (ston == 0) return;
            if (status is not null) status.player_score += 1;
            bag?.AddItem(MinedItem(Rng.Range(0, 1000)), ston);
            if (Rng.Range(0, 100) <= 9) bag?.AddItem(ItemID.Item_Coal, ston);
        }
        else if (tool && other.CompareTag(Tags.AI))
        {
            if (!swinging || Time.Elapsed <= delay_time) return;
            if (status is not null) status.player_score += 1;
            delay_time = Time.Elapsed + reload_time;
            HitFeedback.Hit(this, other, HitFeedback.Struck.Creature, collision.Point);
            int draw = Rng.Range(0, 100);
            if (other.GetComponentInParent<AI_Move>() is not { aimode: AIMode.Animal })
            {
                if (draw < 20) bag?.AddItem(ItemID.Item_BottonWater, 1);
                draw = Rng.Range(0, 100);
            }
            if (draw < 20) bag?.AddItem(ItemID.Food_Meat1, 1);
        }
    }

    private void Strike(Home_Status piece)
    {
        piece.hp -= getAtt(ItemAtt.ATK);
        if (!piece.showHP) return;
        piece.ui_hp?.SetActive(true);
        piece.UpDateHP();
    }
}
