using Platform;
using Platform.UI;
using TruckGame.Vehicle;

namespace TruckGame.Level;

/// <summary>
/// The LOW and LOCK buttons beside the gear letter: each shows whether the driven truck has that part (a button
/// for a part the truck lacks is hidden), lights up while it is engaged, and a press or its key shifts it.
/// </summary>
public sealed class GearboxIndicators : Component
{
    public static readonly Color Off = new(46, 52, 62, 235), OnLow = new(40, 150, 70, 245), OnLock = new(200, 120, 20, 245);

    public Button? lowButton, lockButton;
    public Label? lowLabel, lockLabel;
    GameObject? shownCar;
    Gearbox? box;
    int shownState = -1;
    // Free drive and the racecourse place their trucks with loaders of their own.
    readonly PlayerTruck player = new();

    /// <summary>The gearbox of the player's truck, kept while that truck lives.</summary>
    public Gearbox? Current
    {
        get
        {
            var car = player.Get();
            if (car == null) { shownCar = null; box = null; return null; }
            if (car != shownCar) { shownCar = car; box = car.GetComponent<Gearbox>(); shownState = -1; }
            return box;
        }
    }

    public void ClickLowRange() => Current?.ToggleLowRange();
    public void ClickDiffLock() => Current?.ToggleDiffLock();

    protected override void OnUpdate()
    {
        var g = Current;
        int state = g == null ? 0 : 1 | (g.hasLowRange ? 2 : 0) | (g.hasDiffLock ? 4 : 0) | (g.lowRange ? 8 : 0) | (g.diffLock ? 16 : 0);
        if (state == shownState) return;
        shownState = state;
        Show(lowButton, lowLabel, g != null && g.hasLowRange, g != null && g.lowRange, OnLow);
        Show(lockButton, lockLabel, g != null && g.hasDiffLock, g != null && g.diffLock, OnLock);
    }

    static void Show(Button? button, Label? label, bool fitted, bool engaged, Color lit)
    {
        if (button == null) return;
        if (button.GameObject.ActiveSelf != fitted) button.GameObject.SetActive(fitted);
        button.Normal = engaged ? lit : Off;
        if (label != null) label.Color = engaged ? Color.White : new Color(150, 154, 162);
    }
}
