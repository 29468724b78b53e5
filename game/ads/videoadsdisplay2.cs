/*
 * Plays the second network's video through the base class's wait and show; in the tuning scene, a
 * result that counts is passed on as a watched video while the manager's videoenable is set.
 */
using System.Collections;
using Platform;
using Platform.Ads;
using TruckGame.Garage;
using TruckGame.State;

namespace TruckGame.Ads;

/// <summary>The interstitial fallback: the second network's video when no tier is loaded.</summary>
public sealed class videoadsdisplay2 : PlacementFallback
{
    protected override string Placement => Config.VideoPlacement;
    protected override bool IsCopy() => IsCopyOf(this);

    protected override void Created()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        base.Created();
    }

    public override void HandleAdResult(ShowResult result)
    {
        // A failed video leaves addisp set, so a later result can still count; a result other than
        // Failed closes the request, finished or not.
        if (result == ShowResult.Failed || !addisp) return;
        addisp = false;
        Initialise();
        if (Scenes.ActiveName != SceneNames.NewTuning) return;
        if (AdNetworkScript.Instance is { videoenable: true }) CarSelectionScript.css?.watchedvideo();
    }
}
