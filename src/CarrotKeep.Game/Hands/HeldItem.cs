using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// What every held object does when it is created: read the owner view id from its spawn
/// data and hang itself in that character's hand, keeping its own local placement.
/// </summary>
public static class HeldItem
{
    /// <summary>Spawn data element <paramref name="index"/> as an integer, or <paramref name="fallback"/> when there is none.</summary>
    public static int Element(NetworkView? view, int index, int fallback)
    {
        if (view?.SpawnData is not { } data || data.Length <= index) return fallback;
        return data[index] switch
        {
            int i => i,
            byte b => b,
            long l when l >= int.MinValue && l <= int.MaxValue => (int)l,
            _ => fallback,
        };
    }

    /// <summary>The holder's network view named by spawn data element 0, or null when no view has that id.</summary>
    public static NetworkView? Holder(NetworkView? view) => OwnHolder(view, Element(view, 0, -1));

    /// <summary>
    /// The view <paramref name="holderId"/> when it belongs to the same player as <paramref name="view"/>:
    /// a player hangs things only in his own character's hands. Another player's character named
    /// as holder is refused: the object is set aside, unseen, with one folded log line.
    /// </summary>
    public static NetworkView? OwnHolder(NetworkView? view, int holderId)
    {
        var holder = holderId > 0 ? Network.GetView(holderId) : null;
        if (holder is null || view is null || holder.OwnerNumber == view.OwnerNumber) return holder;
        view.World.Log.Folded("held item for another player", LogLevel.Warning,
            $"{view} of player {view.OwnerNumber} names {holder} of player {holder.OwnerNumber} as its holder; ignored");
        view.GameObject.SetActive(false);
        return null;
    }

    /// <summary>Hangs <paramref name="item"/> under the hand holder of the holder's character.</summary>
    public static void Attach(Component item, NetworkView? holder)
    {
        if (Player_Hand.Of(holder?.GameObject) is { } hand) item.Transform.SetParent(hand, false);
    }

    /// <summary>The wielder's controls: the first <see cref="Player_Move"/> above the held object.</summary>
    public static Player_Move? Wielder(Component item) => item.GetComponentInParent<Player_Move>();

    /// <summary>True while the wielder's animator says it is using what it holds.</summary>
    public static bool Shooting(Player_Move? wielder) => wielder?.anim is { } anim && anim.GetBool(AnimParams.a_Shoot);

    /// <summary>The attribute of the item record on the same object (the last pair wins, 0 when absent).</summary>
    public static int Att(Component item, ItemAtt att) => item.GetComponent<Item_Data>()?.getAtt(att) ?? 0;

    /// <summary>True on the client that owns the held object.</summary>
    public static bool IsMine(Component item) => item.GetComponent<NetworkView>() is { } v && v.IsMine;
}
