using System.Globalization;
using Platform;
using TruckGame.State;

namespace TruckGame.Ads;

/// <summary>The reminder to rate: open when the counter "OC" stands at 3, 10, 20 or 30; either button counts it on.</summary>
public sealed class GUIRateUsPopup : Component
{
    static readonly int[] OpenAt = { 3, 10, 20, 30 };

    public GameObject? RtUspanel;
    public string packetName = "";
    /// <summary>Runs after the reminder's go button (the rating stars, set by the scene).</summary>
    public Action? onGo;

    public static bool OpensAt(int count) => Array.IndexOf(OpenAt, count) >= 0;

    protected override void OnCreate()
    {
        if (OpensAt(Keys.OC.Get())) RtUspanel?.SetActive(true);
    }

    public void ClickGo()
    {
        Dismiss();
        onGo?.Invoke();
    }

    public void ClickClose() => Dismiss();

    void Dismiss()
    {
        Keys.OC.Set(Keys.OC.Get() + 1);
        RtUspanel?.SetActive(false);
    }

    /// <summary>
    /// Each start of the game counts once, so the reminder comes at the third start and then now and again;
    /// without it the counter would stay at 0 and the reminder never open.
    /// </summary>
    public static void CountStart()
    {
        var engine = Engine.Current;
        if (countedIn == engine) return;
        countedIn = engine;
        Keys.OC.Set(Keys.OC.Get() + 1);
    }

    static Engine? countedIn;
}
