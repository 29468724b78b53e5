using System.Collections;
using Platform;
using Platform.Ads;

namespace TruckGame.Ads;

/// <summary>The rewarded video of the second network, when the first has none loaded.</summary>
public sealed class videoadsdisplay1 : PlacementFallback
{
    /// <summary>Unloads unused assets when created and when the system runs low on memory.</summary>
    public bool lowmem;

    protected override string Placement => Config.RewardedPlacement;
    protected override bool Promises() => addisp && (AdNetworkScript.Instance?.PromisesReward ?? false);
    protected override bool IsCopy() => IsCopyOf(this);

    protected override void Created()
    {
        if (lowmem) SystemMemory.UnloadUnusedAssets();
        SystemMemory.Low += OnLowMemory;
        base.Created();
    }

    protected override void OnDestroy() => SystemMemory.Low -= OnLowMemory;

    public void OnLowMemory()
    {
        if (lowmem) SystemMemory.UnloadUnusedAssets();
    }

    public override void HandleAdResult(ShowResult result)
    {
        if (!addisp) return;
        var manager = AdNetworkScript.Instance;
        if (result != ShowResult.Finished)
        {
            // The request stays open, as the network's next finished video may still pay it; the caller's own reward goes.
            manager?.DropReward();
            return;
        }
        addisp = false;
        Initialise();
        if (manager != null) manager.GrantReward();
        else AdNetworkScript.Route(Scenes.ActiveName, AdNetworkScript.fromvideo);
    }
}
