using System.Collections;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Held food or drink. It hangs in the holder's hand; on the owner's client "Eat" (or a click
/// with keyboard and mouse) adds its health, food and water to the holder, unclamped, takes one
/// from the bag and removes it everywhere.
/// </summary>
public sealed class Player_Food : Component
{
    public int step;

    public int getAtt(ItemAtt att) => HeldItem.Att(this, att);

    protected override void Awake()
    {
        var view = GetComponent<NetworkView>();
        step = HeldItem.Element(view, 1, 0);
        HeldItem.Attach(this, HeldItem.Holder(view));
        if (step == 0 && view is { IsMine: true })
        {
            OnScreenControls.Button(GameControls.Eat).Enable();
            StartCoroutine(Eat_Food());
        }
    }

    /// <summary>Waits, one physics step at a time, for the player to eat.</summary>
    public IEnumerator Eat_Food()
    {
        while (true)
        {
            if (Eats())
            {
                if (GetComponentInParent<Player_Status>() is { } status)
                {
                    status.player_hp += getAtt(ItemAtt.HP);
                    status.player_food += getAtt(ItemAtt.Food);
                    status.player_water += getAtt(ItemAtt.Water);
                }
                if (GetComponent<Item_Data>() is { } record) Inventory.instance?.DelItem(record.item_ID, 1);
                Network.Destroy(GameObject);
                yield return new WaitForFixedUpdate();
                yield break;
            }
            yield return new WaitForFixedUpdate();
        }
    }

    private static bool Eats()
    {
        if (OnScreenControls.Button(GameControls.Eat).Held) return true;
        var pc = Inventory.instance?.player?.GetComponent<Player_Move>() is { Control_PC: true };
        return pc && Input.GetButtonDown("Fire1") && Player_Move.FireActsOnWorld();
    }

    protected override void OnDestroy()
    {
        if (step == 0) OnScreenControls.Button(GameControls.Eat).Disable();
    }
}
