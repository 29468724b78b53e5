using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>
/// Remembers the number a label shows, so that a per-frame refresh formats a new text only when the number changes.
/// </summary>
internal struct ShownNumber
{
    int value;
    bool shown;

    public bool Changed(int now)
    {
        if (shown && value == now) return false;
        value = now;
        shown = true;
        return true;
    }
}

/// <summary>
/// Sets up the video-unlock counters on the first start of the garage, and shows how many videos the present
/// truck, its chained tyres and its winch have had.
/// </summary>
#pragma warning disable CS8981 // the scenes know the component by this name
public sealed class watchvideodisplay : Component
#pragma warning restore CS8981
{
    /// <summary>Truck 1 takes more videos than the others.</summary>
    public const int Truck1Videos = 10;

    public int TotalWinchvideos = 2;
    public Label? watchedWinchvideos;
    public int TotalTyrevideos = 2;
    public Label? watchedTyrevideos;
    public int Totalvideos = 5;
    public Label? watchedvideos;

    ShownNumber truck, tyres, winch;
    int truckShownFor = -1;

    protected override void OnStart() => SetUpCounters();

    /// <summary>Writes the starting counters once ever: "FirstTime" then keeps them from being reset.</summary>
    public static void SetUpCounters()
    {
        if (Keys.FirstTime.Get() != 0) return;
        Keys.FirstTime.Set(1);
        for (int i = 0; i <= Keys.LastCountedCar; i++) Keys.Watchavideo.SetInt(i, Keys.InitialTruckVideos(i));
        for (int i = 0; i <= Keys.LastCountedCar; i++) Keys.WatchaTyrevideo.SetInt(i, 2);
        for (int i = 0; i <= Keys.LastCountedCar; i++) Keys.WatchaWinchvideo.SetInt(i, 2);
    }

    protected override void OnUpdate()
    {
        int i = Keys.CurrentCarId.Get();
        bool first = i == 1;
        int total = first ? Truck1Videos : Totalvideos;
        // Counters are read within 0..their total, so a damaged store cannot show "-2147483643/5".
        int left = StoredRange.Clamp(Keys.Watchavideo.GetInt(i), 0, total);
        int watched = total - left;
        // Truck 1 shows "/10", every other truck "/5": the suffix changes with the truck, not only the count.
        if ((truck.Changed(watched) || (truckShownFor == 1) != first) && watchedvideos != null)
            watchedvideos.Text = TruckProgress(i, left, Totalvideos);
        truckShownFor = i;
        int tyre = TotalTyrevideos - StoredRange.Clamp(Keys.WatchaTyrevideo.GetInt(i), 0, TotalTyrevideos);
        if (tyres.Changed(tyre) && watchedTyrevideos != null) watchedTyrevideos.Text = tyre.ToString(CultureInfo.InvariantCulture);
        int w = TotalWinchvideos - StoredRange.Clamp(Keys.WatchaWinchvideo.GetInt(i), 0, TotalWinchvideos);
        if (winch.Changed(w) && watchedWinchvideos != null) watchedWinchvideos.Text = w.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The truck progress text, e.g. "3/10" for truck 1 with 7 videos left. A truck past the counted ones has no
    /// counter, and its first video unlocks it: it shows "0/1" rather than a full bar it has not earned.
    /// </summary>
    public static string TruckProgress(int carIndex, int videosLeft, int totalVideos = 5)
    {
        if (carIndex > Keys.LastCountedCar && videosLeft <= 0) return "0/1";
        return carIndex == 1
            ? (Truck1Videos - videosLeft).ToString(CultureInfo.InvariantCulture) + "/10"
            : (totalVideos - videosLeft).ToString(CultureInfo.InvariantCulture) + "/5";
    }
}
