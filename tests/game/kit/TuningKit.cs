using Platform;
using Platform.Prefs;
using Platform.UI;
using TruckGame;
using TruckGame.Ads;
using TruckGame.App;
using TruckGame.Garage;
using TruckGame.State;

namespace GameTests.Kit;

/// <summary>Opens "New Tuning" with the flags that choose its screen, and reaches into what it built.</summary>
static class TuningKit
{
    public static TestEngine Open(int tuning, int freeRoam, string carName = "Pickup_Ranch", int carId = 1, PreferenceStore? store = null,
        Action? beforeOpen = null)
    {
        var t = new TestEngine(store);
        GameApp.RegisterContent();
        // The flags are stored before the swap, and beforeOpen runs after them, so it can
        // overwrite any of them.
        Keys.Tuning.Set(tuning);
        Keys.FreeRoam.Set(freeRoam);
        Keys.CarName.Set(carName);
        Keys.CurrentCarId.Set(carId);
        beforeOpen?.Invoke();
        t.Engine.Swap(SceneNames.NewTuning);
        t.Frames(2);
        return t;
    }

    public static GUITuning Screen => GUITuning.instance ?? throw new Xunit.Sdk.XunitException("no tuning screen");
    public static MechanicTuning Truck => Screen.MTuning ?? throw new Xunit.Sdk.XunitException("no truck assigned itself");

    public static Slider Slider(GameObject? holder) => holder!.GetComponent<Slider>()!;

    /// <summary>
    /// Same order as Fractions (radius, length, strength, offset), so index i here pairs with index
    /// i there.
    /// </summary>
    public static Slider[] Sliders(GUITuning gui) =>
        new[] { Slider(gui.Wheel_Slider), Slider(gui.Length_Slider), Slider(gui.Strength_Slider), Slider(gui.Offset_Slider) };

    public static float[] Fractions(MechanicTuning m) => new[] { m.wheelRadius, m.springLength, m.springStrength, m.wheelOfset };

    /// <summary>A tagged "ads" object whose manager counts what it was asked to show.</summary>
    public static FakeAdverts AddAdverts()
    {
        var obj = new GameObject("Ads", tag: Tags.Ads);
        return obj.AddComponent<FakeAdverts>();
    }
}

sealed class FakeAdverts : Component, IAdvertManager
{
    public int Interstitials, Rewarded;
    public bool VideoEnableAtLastShow;
    public bool videoenable { get; set; }
    public bool oncefromtuning { get; set; }
    public void RequestAllInterstitials() { }
    /// <summary>
    /// Copies the flag at the moment of the call, so a later change to videoenable does not alter
    /// what a test reads.
    /// </summary>
    public void ShowInterstitial() { Interstitials++; VideoEnableAtLastShow = videoenable; }
    public void ShowRewardedVideo() => Rewarded++;
    /// <summary>
    /// Counts with the other overload and leaves the watched callback uncalled.
    /// </summary>
    public void ShowRewardedVideo(Action? watched) => Rewarded++;
}
