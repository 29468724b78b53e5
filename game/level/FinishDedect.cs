using Platform;
using TruckGame.Garage;
using TruckGame.State;

namespace TruckGame.Level;

/// <summary>
/// The finish line: raises <see cref="OnFinishLine"/> once (the payout runs inside it), then shows an
/// advert and opens the next level when this one was the highest open.
/// </summary>
public sealed class FinishDedect : Component
{
    public static event Action? OnFinishLine;
    public int mask;
    /// <summary>Off on grounds outside the main path (racecourse maps): their finish opens no level and shows no advert.</summary>
    public bool mainPath = true;
    public string mylevel = "";
    public bool eventon;

    /// <summary>Raises the finish event directly (tests and tools).</summary>
    public static void RaiseFinishLine() => OnFinishLine?.Invoke();

    protected override void OnEnable()
    {
        Ads.AdHooks.RequestAllInterstitials();
        eventon = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var scene = Scenes.ActiveName;
        if (scene == SceneNames.NewTuning)
        {
            InputManagerTraining.imt?.TrainingComplete();
            return;
        }
        if (scene == SceneNames.Main)
        {
            GameObject.FindWithTag(Tags.Main)?.GetComponent<Manager_Main>()?.sameCardisplay();
            return;
        }
        if (StartDedect.BodyLayer(other) != LayerMask.HighestLayer(mask) || eventon) return;
        eventon = true;
        OnFinishLine?.Invoke();
        Log.Info("OnFinish");
        if (!mainPath) return;
        int level = Keys.CurLev.Get();
        // The first level's finish plays a rewarded video instead; a level scene routes no reward, so it pays
        // nothing (the panel's double offer is the player's way to a second payout).
        if (level != 0) Ads.AdHooks.ShowInterstitial();
        else Ads.AdHooks.ShowRewardedVideo();
        if (level == Keys.HighLev.Get() && level < 100) Keys.HighLev.Set(StoredRange.Add(Keys.HighLev.Get(), 1));
        mylevel = "Level " + level;
        Log.Info(mylevel);
    }
}
