using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

static class Flash
{
    /// <summary>Restarts the panel's fade from its beginning; its end hides the panel.</summary>
    public static void Play(GameObject? panel, Action close)
    {
        var tween = panel?.GetComponent<AlphaTween>();
        if (tween == null) return;
        if (tween.OnFinished.Count == 0) tween.OnFinished.Add(close);
        tween.ResetToBeginning();
        tween.PlayForward();
    }
}
