using System.Globalization;
using System.Text;
using Platform;

namespace TruckGame.Online;

/// <summary>One run on a best-times board.</summary>
/// <param name="Seconds">Whole seconds from the start line to the finish.</param>
/// <param name="Total">Bonus less damage points (may be negative).</param>
/// <param name="Date">yyyy-MM-dd.</param>
public readonly record struct BoardEntry(int Seconds, int Total, string Truck, string Date);

/// <summary>
/// A best-times board: the ten fastest runs, a tie going to the better total and then to the earlier run. It is
/// kept in the store as text, entries split by ';' and fields by ','; a damaged entry is dropped, not fatal.
/// </summary>
public static class BestTimes
{
    public const int Size = 10;

    public static List<BoardEntry> Parse(string text)
    {
        var list = new List<BoardEntry>();
        foreach (var item in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = item.Split(',');
            if (f.Length != 4) continue;
            if (!int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds) || seconds < 0) continue;
            if (!int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int total)) continue;
            list.Add(new BoardEntry(seconds, total, Clean(f[2]), Clean(f[3])));
        }
        Sort(list);
        if (list.Count > Size) list.RemoveRange(Size, list.Count - Size);
        return list;
    }

    public static string Format(IReadOnlyList<BoardEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(e.Seconds.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(e.Total.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(Clean(e.Truck)).Append(',').Append(Clean(e.Date));
        }
        return sb.ToString();
    }

    /// <summary>Adds a run; returns the board and the run's place on it (1 = best), or 0 when it did not make the ten.</summary>
    public static (List<BoardEntry> Board, int Place) Add(string text, BoardEntry run)
    {
        var list = Parse(text);
        run = run with { Truck = Clean(run.Truck), Date = Clean(run.Date) };
        // After every equal run already there: an earlier run keeps its place.
        int at = list.FindIndex(e => Compare(run, e) < 0);
        if (at < 0) at = list.Count;
        list.Insert(at, run);
        if (list.Count > Size) list.RemoveRange(Size, list.Count - Size);
        return (list, at < Size ? at + 1 : 0);
    }

    static int Compare(BoardEntry a, BoardEntry b) =>
        a.Seconds != b.Seconds ? a.Seconds.CompareTo(b.Seconds) : b.Total.CompareTo(a.Total);

    static void Sort(List<BoardEntry> list)
    {
        // A stable sort: List.Sort is not, and equal runs must keep the order they were made in.
        var sorted = list.Select((e, i) => (e, i)).OrderBy(x => x.e.Seconds).ThenByDescending(x => x.e.Total).ThenBy(x => x.i).Select(x => x.e).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    /// <summary>The separators (and anything else odd) cannot get into a field.</summary>
    static string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') sb.Append(c);
        return sb.Length > 40 ? sb.ToString(0, 40) : sb.ToString();
    }
}
