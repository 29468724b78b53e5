/*
 * Writes a generated input script of about 100 MB to the temporary folder, opens it with
 * InputScript.Open, and reports the opening time and the managed memory still held afterwards.
 */
using System.Diagnostics;
using System.Text;
using TruckGame.App;

namespace Bench;

/// <summary>A 100 MB input script, in frame order: the time to check it and the memory it keeps while it plays.</summary>
public static class ScriptBench
{
    const long Size = 100L * 1024 * 1024;

    public static void Run(Report report)
    {
        // The process id keeps benchmarks running at the same time off each other's file.
        string path = Path.Combine(Path.GetTempPath(), $"bench-script-{Environment.ProcessId}.txt");
        try
        {
            Write(path);
            // A full collection before and after leaves live objects in the difference, not
            // garbage from opening.
            long before = GC.GetTotalMemory(forceFullCollection: true);
            var sw = Stopwatch.StartNew();
            var script = InputScript.Open(path, out var error) ?? throw new InvalidOperationException(error);
            sw.Stop();
            long after = GC.GetTotalMemory(forceFullCollection: true);
            report("input_script_100mb_open_ms", sw.Elapsed.TotalMilliseconds, "ms");
            report("input_script_100mb_retained_mb", (after - before) / (1024.0 * 1024.0), "MB");
            // Without this the runtime could collect the script before the second reading, and its
            // memory would be missing from the figure.
            GC.KeepAlive(script);
        }
        finally { File.Delete(path); }
    }

    static void Write(string path)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16);
        long written = 0;
        for (int frame = 1; written < Size; frame++)
        {
            string lines = $"{frame} key W down\n{frame} key W up\n{frame} mouse 640 360 move\n";
            w.Write(lines);
            // The text is ASCII written without a byte order mark, so characters equal bytes.
            // Frame 1 adds 45; the file passes the target size by less than one frame's lines.
            written += lines.Length;
        }
    }
}
