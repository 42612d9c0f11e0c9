using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

// What the character touches: workshops, traps, drops, weapons, shots and creatures. Every
// handler acts on the owner's copy only; health reaches the other copies by the status stream.
public sealed partial class Player_Move
{
    public const float SpringSpeed = 30f;

    private bool Owned => GetComponent<NetworkView>() is { IsMine: true };

    private Player_Status? Status => player_status ??= GetComponent<Player_Status>();

    private static VirtualButton Pick => OnScreenControls.Button(GameControls.Pick);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Owned) return;
        var bag = Inventory.In;
        if (other.CompareTag(Tags.Home_Miner) && bag?.Use_Miner is { } miner) miner.Interactable = true;
        if (other.CompareTag(Tags.Home_Camfire) && bag?.Use_Fire is { } fire) fire.Interactable = true;
        if (other.CompareTag(Tags.Trap_UP))
        {
            m_player = new Vector3(0f, SpringSpeed, 0f);
        }
        else if (other.CompareTag(Tags.Trap_Forwerd))
        {
            if (other.GetComponent<Trap_Forwerd>() is { } pusher) pusher.trap_on = true;
        }
        else if (other.CompareTag(Tags.ItemDrop) && other.GetComponent<PickupItemSimple>() is { PickupOnCollide: false } drop)
        {
            if (!_dropsInReach.Contains(drop)) _dropsInReach.Add(drop);
            Pick.Enable();
        }
    }

    // The button drops whose area the character stands in: a drop that is hidden or removed
    // (taken by someone else, say) sends no exit, so Pick is put out when none of them is left.
    private readonly List<PickupItemSimple> _dropsInReach = new();

    private void KeepPickToDrops()
    {
        if (_dropsInReach.Count == 0) return;
        _dropsInReach.RemoveAll(d => d.IsDestroyed || !d.GameObject.ActiveInHierarchy);
        if (_dropsInReach.Count == 0 && Pick.Enabled) Pick.Disable();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Owned) return;
        var bag = Inventory.In;
        if (other.CompareTag(Tags.Home_Miner) && bag?.Use_Miner is { } miner) miner.Interactable = false;
        if (other.CompareTag(Tags.Home_Camfire))
        {
            if (bag?.Use_Fire is { } fire) fire.Interactable = false;
            return;
        }
        if (other.CompareTag(Tags.ItemDrop) && other.GetComponent<PickupItemSimple>() is { PickupOnCollide: false } drop)
        {
            _dropsInReach.Remove(drop);
            Pick.Disable();
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Owned || Status is not { } me) return;
        if (other.CompareTag(Tags.Trap))
        {
            // The placed trap; a trap whose placer has left the game hurts nobody.
            if (other.GetComponentInParent<Home_Status>() is not { } trap || !trap.player_main || trap.player_main == GameObject) return;
            if (trap.player_main!.GetComponent<Player_Status>() is not { } placer) return;
            if (Team_Color.Hostile(placer.player_team, me.player_team)) me.Hurt(trap.atk * Time.FixedDeltaTime);
        }
        else if (other.CompareTag(Tags.ItemDrop) && other.GetComponent<PickupItemSimple>() is { PickupOnCollide: false } drop)
        {
            if (Pick.Held) TakeByButton(drop);
            else _toldFull = false;
        }
    }

    // The full bag is told once for each hold of "Pick", not at every physics step of it.
    private bool _toldFull;

    /// <summary>
    /// Holding "Pick" claims the drop through the server's order, like touching does, so two
    /// players holding it at once cannot both take it. A full bag says so and claims nothing.
    /// </summary>
    private void TakeByButton(PickupItemSimple drop)
    {
        if (drop.SentPickup || Inventory.In is not { } bag || drop.GetComponent<ItemDrop>() is not { } what) return;
        if (bag.ChackMax(what.item_ID))
        {
            if (!_toldFull) bag.AddItem(what.item_ID, what.item_value);
            _toldFull = true;
            return;
        }
        drop.Pickup();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Owned || Status is not { } me) return;
        var other = collision.GameObject;
        if (other.CompareTag(Tags.Tool))
        {
            // Every new touch of a swinging weapon costs its full attack; the wielder never hurts himself.
            if (other.GetComponentInParent<Player_Swod>() is not { } weapon || !weapon.player_ref || weapon.player_ref == GameObject) return;
            if (!HeldItem.Shooting(HeldItem.Wielder(weapon))) return;
            if (weapon.player_ref!.GetComponent<Player_Status>() is { } wielder && Team_Color.Hostile(wielder.player_team, me.player_team))
                me.Hurt(weapon.getAtt(ItemAtt.ATK));
        }
        else if (other.CompareTag(Tags.Amm))
        {
            if (other.GetComponentInParent<ScrAmm>() is not { } shot || !shot.player_ref) return;
            if (shot.player_ref!.GetComponent<Player_Status>() is { } shooter && Team_Color.Hostile(shooter.player_team, me.player_team))
                me.Hurt(shot.atk);
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!Owned || Status is not { } me) return;
        // Creatures bite everyone, whatever the team.
        if (collision.GameObject.CompareTag(Tags.AI) && collision.GameObject.GetComponentInParent<AI_Move>() is { } creature)
            me.Hurt(creature.atk * Time.FixedDeltaTime);
    }
}
