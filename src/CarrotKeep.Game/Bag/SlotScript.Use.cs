using System.Collections;
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

// Using the item of a slot: put away what the hand and the preview holder carry, wait 0.1 s,
// then spawn the item's world object through the network for the local player.
public sealed partial class SlotScript
{
    public void btnUse() => StartCoroutine(UseSequence());

    private IEnumerator UseSequence()
    {
        var bag = Bag;
        if (bag?.player is not { } player || player.IsDestroyed) yield break;
        var hand = Player_Hand.Of(player);
        var preview = Player_MakeHome.Of(player);
        if (preview is { ChildCount: > 0 }) NetworkDestroy(preview.GetChild(0).GameObject);
        if (hand is { ChildCount: > 0 }) NetworkDestroy(hand.GetChild(0).GameObject);

        yield return new WaitForSeconds(0.1f);

        if (Slot is not { IsMissingRecord: false } item) yield break;
        if (bag.player is not { } holder || holder.IsDestroyed) yield break;
        if (preview is { ChildCount: > 0 } || hand is { ChildCount: > 0 }) yield break;
        int viewId = ViewIdOf(holder);
        object[]? data = item.item_Mode switch
        {
            ItemMode.None or ItemMode.Swod or ItemMode.Tool => new object[] { viewId },
            ItemMode.Food or ItemMode.Home => new object[] { viewId, 0 },
            _ => null,
        };
        if (data is null) yield break;
        NetworkSpawn(item.getObjPath(), Vector3.Zero, Quaternion.Identity, 0, data);
    }
}
