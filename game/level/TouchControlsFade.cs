using System.Numerics;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

/// <summary>
/// Fades the on-screen pedals and arrows out while the keyboard or a pad drives and back in when the mouse is
/// used. Only the look changes: the buttons stay switched on, since their bound keys press them and a button
/// switched off would let go of a held pedal.
/// </summary>
public sealed class TouchControlsFade : Component
{
    /// <summary>Alpha units per second.</summary>
    public const float FadeRate = 4f;
    /// <summary>Pixels the pointer must move to count as the mouse being used.</summary>
    const float MouseMoveThreshold = 3f;

    public Panel? panel;
    /// <summary>The gear button's letter inside the panel, and its copy outside it that shows as the panel fades.</summary>
    public Label? gearSource, gearKept;
    /// <summary>What holds the copy (its backing); shown and hidden with it.</summary>
    public GameObject? gearPlate;
    public bool Hidden { get; private set; }
    Vector2 lastMouse;
    bool seenMouse;

    protected override void OnUpdate()
    {
        var mouse = Input.MousePosition;
        bool mouseUsed = Input.GetMouseButtonDown(0) || (seenMouse && Vector2.DistanceSquared(mouse, lastMouse) > MouseMoveThreshold * MouseMoveThreshold);
        lastMouse = mouse;
        seenMouse = true;
        if (mouseUsed) Hidden = false;
        else if (!Hidden && (Input.AnyKeyDown || PadDriving())) Hidden = true;
        if (panel == null) return;
        float target = Hidden ? 0f : 1f;
        panel.Alpha = MathUtil.MoveTowards(panel.Alpha, target, FadeRate * Time.UnscaledDeltaTime);
        KeepGear();
    }

    void KeepGear()
    {
        if (gearKept == null || gearSource == null || panel == null) return;
        bool show = panel.Alpha < 0.5f && gearSource.GameObject.ActiveInHierarchy;
        (gearPlate ?? gearKept.GameObject).SetActive(show);
        if (!show) return;
        // The letters are the toggle's two fixed strings: a reference test is enough to follow it.
        var letter = gearSource.Text;
        if (!ReferenceEquals(letter, gearKept.Text)) gearKept.Text = letter;
    }

    // The copy goes with the controls when a pause or a result panel takes them off.
    protected override void OnDisable() => (gearPlate ?? gearKept?.GameObject)?.SetActive(false);

    static bool PadDriving() => Input.PadConnected &&
        (MathF.Abs(Input.GetAxis(PadAxis.LeftX)) > 0.35f || Input.GetAxis(PadAxis.RightTrigger) > 0.3f || Input.GetAxis(PadAxis.LeftTrigger) > 0.3f);
}
