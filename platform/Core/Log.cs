namespace Platform;

/// <summary>
/// The engine log: plain lines to standard output and to a log file. Every subsystem logs through here
/// so tests can listen and the player's log file holds the whole story of a run.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;

    /// <summary>Raised for every line, on the thread that logged it. Tests subscribe to read the log.</summary>
    public static event Action<string>? Line;

    /// <summary>When false nothing is written to standard output (tests and benchmarks keep the console quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                Write("warning", $"Log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Longest value <see cref="Cut"/> lets through whole.</summary>
    public const int ValueLength = 80;
    /// <summary>A line longer than this is cut: a stack trace fits, a megabyte of stored text does not.</summary>
    public const int LineLength = 16 * 1024;

    /// <summary>
    /// A value from outside (a stored name, a file's text) shortened for a log line or a message: the first
    /// <see cref="ValueLength"/> characters and how long it really was.
    /// </summary>
    public static string Cut(string? value, int max = ValueLength)
    {
        if (value == null) return "";
        if (value.Length <= max) return value;
        int keep = max;
        // Never split a surrogate pair: half a character would turn into a replacement mark in the file.
        if (keep > 0 && char.IsHighSurrogate(value[keep - 1])) keep--;
        return value[..keep] + $"… ({value.Length} characters)";
    }

    public static void Info(string message) => Write(null, message);

    /// <summary>
    /// A line written from a buffer, for lines made mid-drive (a crash's damage report): it reaches the console
    /// and the file without becoming a string, unless someone listens to <see cref="Line"/>.
    /// </summary>
    public static void Info(ReadOnlySpan<char> message)
    {
        if (Line != null || message.Length > LineLength)
        {
            Write(null, message.ToString());
            return;
        }
        lock (Gate)
        {
            if (ToConsole) Console.Out.WriteLine(message);
            file?.WriteLine(message);
        }
    }
    public static void Warn(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string? level, string message)
    {
        string text = level == null ? message : level + ": " + message;
        if (text.Length > LineLength) text = Cut(text, LineLength);
        lock (Gate)
        {
            if (ToConsole) Console.Out.WriteLine(text);
            file?.WriteLine(text);
        }
        Line?.Invoke(text);
    }
}
