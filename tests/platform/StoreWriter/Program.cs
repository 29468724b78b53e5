using Platform;
using Platform.Prefs;

// Writes ten keys a frame, and after each frame (whose writes are flushed at its end) prints its number,
// so the parent knows which writes must survive when it kills this process.
if (args.Length != 1) { Console.Error.WriteLine("usage: StoreWriter PATH"); return 2; }
Log.ToConsole = false;
using var store = PreferenceStore.Open(args[0]);
using var engine = new Engine(new HeadlessBackend(), store);
Scenes.Register("Writer", _ => new GameObject("writer").AddComponent<Writer>());
engine.Swap("Writer");
while (true)
{
    engine.Frame(1f / 60f);
    Console.Out.WriteLine("flushed " + Time.FrameCount);
    Console.Out.Flush();
}

sealed class Writer : Component
{
    protected override void OnUpdate()
    {
        int f = Time.FrameCount;
        for (int k = 0; k < 8; k++) Preferences.SetInt("k" + k, f);
        Preferences.SetFloat("f", f * 0.5f);
        Preferences.SetString("frame", "frame " + f);
    }
}
