using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

public sealed partial class SlotScript
{
    private static int ViewIdOf(GameObject player) => 0;

    private void NetworkDestroy(GameObject go) => Debug.LogWarning($"network destroy of {go.Name}: no network yet");

    private void NetworkSpawn(string path, Vector3 position, Quaternion rotation, int group, object[] data) =>
        Debug.LogWarning($"network spawn of {path}: no network yet");
}
