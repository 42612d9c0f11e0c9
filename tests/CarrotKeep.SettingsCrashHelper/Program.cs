using CarrotKeep.Engine;

// Writes settings frame by frame into a data folder and prints each frame number once the
// frame has ended, so a test can kill the process between frames and check what survived.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: SettingsCrashHelper DATA_DIR");
    return 2;
}

var log = Log.Memory();
using var store = SettingsStore.Open(args[0], log);
using var world = new World(new WorldOptions { Settings = store, Log = log });
using (world.MakeCurrent())
{
    var go = new GameObject("writer");
    go.AddComponent<Writer>();
}
for (int frame = 1; ; frame++)
{
    world.Step(1f / 60f);
    Console.WriteLine($"frame {frame}");
    Console.Out.Flush();
    Thread.Sleep(5);
}

internal sealed class Writer : Component
{
    private int _n;

    protected override void Update()
    {
        _n++;
        // Both keys change in the same frame: a reader must never see them disagree.
        StoredSettings.SetInt("counter", _n);
        StoredSettings.SetString("mirror", _n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
