using Platform;
using Platform.UI;

namespace TruckGame.Online;

/// <summary>A short banner for notices (an achievement won, a new best time); a second notice replaces the first.</summary>
public sealed class NativeMessage : Component
{
    public static NativeMessage? instance;
    /// <summary>The banner; carries the alpha tween that shows it and then calls <see cref="OnEndTween"/>.</summary>
    public GameObject? messagePanel;
    public Label? msgLB;
    AlphaTween? tween;


    protected override void OnCreate() => instance = this;

    /// <summary>The banner's tween, taken (and hooked) the first time it is needed, so the banner may be set after creation.</summary>
    AlphaTween? Tween()
    {
        var now = messagePanel?.GetComponent<AlphaTween>();
        if (now == tween) return tween;
        tween?.OnFinished.Remove(OnEndTween);
        tween = now;
        tween?.OnFinished.Add(OnEndTween);
        return tween;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowMessage(string msj)
    {
        if (msgLB != null) msgLB.Text = msj;
        messagePanel?.SetActive(true);
        var t = Tween();
        t?.ResetToBeginning();
        t?.PlayForward();
    }

    public void OnEndTween()
    {
        if (msgLB != null) msgLB.Text = "";
        messagePanel?.SetActive(false);
    }
}
