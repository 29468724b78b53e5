/*
 * Picks the HUD title once, at start: free roam if the freeRoam object is set and active by then,
 * otherwise training; a later switch is not followed.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;

namespace TruckGame.Level;

/// <summary>Names the ground being driven in the HUD title.</summary>
public sealed class GroundTitle : Component
{
    public const string TrainingText = "TRAINING: DRIVE TO THE FINISH ARCH", FreeRoamText = "FREE ROAM";
    public Label? label;
    public GameObject? freeRoam;

    protected override void OnStart()
    {
        if (label != null) label.Text = freeRoam != null && freeRoam.ActiveSelf ? FreeRoamText : TrainingText;
    }
}
