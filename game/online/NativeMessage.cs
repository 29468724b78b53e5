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

    protected override void OnCreate()
    {
        instance = this;
        tween = messagePanel?.GetComponent<AlphaTween>();
        tween?.OnFinished.Add(OnEndTween);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowMessage(string msj)
    {
        if (msgLB != null) msgLB.Text = msj;
        messagePanel?.SetActive(true);
        tween?.ResetToBeginning();
        tween?.PlayForward();
    }

    public void OnEndTween()
    {
        if (msgLB != null) msgLB.Text = "";
        messagePanel?.SetActive(false);
    }
}
