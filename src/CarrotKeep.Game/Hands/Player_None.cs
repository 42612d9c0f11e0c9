using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>A held object that is only carried: it hangs in the holder's hand and does nothing else.</summary>
public sealed class Player_None : Component
{
    protected override void Awake()
    {
        var view = GetComponent<NetworkView>();
        HeldItem.Attach(this, HeldItem.Holder(view));
    }
}
