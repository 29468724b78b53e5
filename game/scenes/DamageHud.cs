using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Level;

namespace TruckGame.SceneBuilders;

/// <summary>The damage popup of the level HUD: a big red caption under the timer that fades after each hit.</summary>
public static class DamageHud
{
    /// <summary>Seconds the popup takes to fade out.</summary>
    public const float FadeSeconds = 1.6f;

    /// <summary>The usual height of the popup's middle below the top edge, clear of a title and a timer.</summary>
    public const float Top = 150f;

    public static GUIDamageView Build(Transform parent, float top = Top)
    {
        // The label sits in a panel of its own: a panel's alpha fades what is under it.
        var fade = Ui.Screen("Damage Popup", parent);
        fade.Alpha = 0f;
        var tween = fade.GameObject.AddComponent<AlphaTween>();
        tween.Target = fade;
        tween.From = 1f;
        tween.To = 0f;
        tween.Duration = FadeSeconds;
        var label = Ui.Text(fade.Transform, "Damage", "", Ui.Top, new Vector2(0, top), new Vector2(700, 70), 56f).Banner();
        var view = label.GameObject.AddComponent<GUIDamageView>();
        view.tAlpha = tween;
        return view;
    }
}
