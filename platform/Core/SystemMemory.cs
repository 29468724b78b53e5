namespace Platform;

/// <summary>
/// The system's memory as the game may care about it: a low-memory call for when the machine runs short (a
/// backend that hears it from the system raises it), and a way to give back what is no longer used.
/// </summary>
public static class SystemMemory
{
    /// <summary>Raised on the main thread when the system reports low memory.</summary>
    public static event Action? Low;

    /// <summary>Collects and compacts the managed heap, so memory nothing refers to goes back to the system.</summary>
    public static void UnloadUnusedAssets()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info("Unused assets unloaded");
    }

    /// <summary>Calls the low-memory handlers now (tests, and a backend that hears it from the system).</summary>
    public static void RaiseLow()
    {
        Log.Warn("The system is low on memory");
        Low?.Invoke();
    }
}
