/*
 * Network calls through which UseSequence destroys carried objects, then spawns the used item.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

public sealed partial class SlotScript
{
    /// <summary>
    /// Gives 0 when the player has no NetworkView; UseSequence still spawns, with 0 as data[0].
    /// </summary>
    private static int ViewIdOf(GameObject player) => player.GetComponent<NetworkView>()?.ViewId ?? 0;

    private static void NetworkDestroy(GameObject go) => Network.Destroy(go);

    private static void NetworkSpawn(string path, Vector3 position, Quaternion rotation, byte group, object[] data) =>
        Network.Spawn(path, position, rotation, group, data);
}
