using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.Online;

namespace TruckGame.Modes;

/// <summary>A best-times board drawn into a column of labels, the given place picked out.</summary>
public sealed class BestTimesView : Component
{
    public Label[] lines = Array.Empty<Label>();
    public Color normal = new(244, 240, 232), picked = new(250, 178, 40);
    /// <summary>Time and truck only, for the narrow cards of the maps page.</summary>
    public bool compact;

    public void Show(string boardKey, int place = 0)
    {
        var entries = LeaderboardManager.Read(boardKey);
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i];
            if (i >= entries.Count)
            {
                l.Text = i == 0 ? "NO RUNS YET" : "";
                l.Color = normal;
                continue;
            }
            var e = entries[i];
            string truck = Trucks.TruckCatalog.Find(e.Truck)?.DisplayName ?? e.Truck;
            l.Text = compact ? $"{i + 1}.  {e.Seconds} s   {truck}" : $"{i + 1,2}.  {e.Seconds,4} s   {e.Total,6}   {truck}   {e.Date}";
            l.Color = i + 1 == place ? picked : normal;
        }
    }
}
