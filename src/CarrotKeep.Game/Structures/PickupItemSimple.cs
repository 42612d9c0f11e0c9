using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Taking a drop across the room. A claim ("NetPickupSimple") goes through the server, so every
/// client hears the claims in one order: the first hides the drop everywhere and only its
/// sender takes the item, then asks the drop's owner (the master) to remove it ("Del"). A claim
/// that took nothing (a full bag) lets the drop show again after <see cref="SecondsBeforeRespawn"/>.
/// Touch drops claim when the local character walks in; button drops when it holds "Pick" there.
/// </summary>
public sealed class PickupItemSimple : Component
{
    public float SecondsBeforeRespawn = 2f;
    public bool PickupOnCollide;
    public bool SentPickup;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || !PickupOnCollide) return;
        if (other.GetComponent<NetworkView>() is { IsMine: true }) Pickup();
    }

    /// <summary>Claims the drop, once until the claim comes back.</summary>
    public void Pickup()
    {
        if (SentPickup) return;
        SentPickup = true;
        GetComponent<NetworkView>()?.RPC(nameof(NetPickupSimple), RpcTarget.AllViaServer);
    }

    [RemoteCallable]
    public void NetPickupSimple(NetworkMessageInfo info)
    {
        bool active = GameObject.ActiveInHierarchy;
        if (SentPickup && info.Sender is { IsLocal: true } && active && GetComponent<ItemDrop>() is { } what
            && Inventory.In is { } bag && bag.AddItem(what.item_ID, what.item_value))
        {
            GetComponent<NetworkView>()?.RPC(nameof(Del), RpcTarget.AllViaServer);
            HitFeedback.PickedUp(World, Transform.Position);
            // Taken by the button: nothing is left to pick here.
            if (!PickupOnCollide) OnScreenControls.Button(GameControls.Pick).Disable();
        }
        SentPickup = false;
        if (!active)
        {
            Debug.Log("Ignored PU RPC, cause item is inactive. " + GameObject);
            return;
        }
        double t = SecondsBeforeRespawn - (Network.Time - info.Timestamp);
        if (t <= 0) return;
        GameObject.SetActive(false);
        Invoke(nameof(RespawnAfter), (float)t);
    }

    [RemoteCallable]
    public void Del()
    {
        if (GetComponent<NetworkView>() is { IsMine: true }) Network.Destroy(GameObject);
    }

    public void RespawnAfter()
    {
        if (GameObject) GameObject.SetActive(true);
    }
}
