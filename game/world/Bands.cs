namespace TruckGame.World;

/// <summary>
/// Splits a build loop into a few big bands run side by side. Bands, not single rows: with tiny work items
/// the workers spend more time waiting for each other than working, worst of all on a busy machine.
/// </summary>
static class Bands
{
    public static void Run(int count, Action<int, int> body)
    {
        int bands = Math.Min(count, Math.Clamp(Environment.ProcessorCount / 2, 1, 6));
        if (bands <= 1) { body(0, count); return; }
        Parallel.For(0, bands, b => body((int)((long)b * count / bands), (int)((long)(b + 1) * count / bands)));
    }
}
