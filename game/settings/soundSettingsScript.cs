using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Settings;

/// <summary>The volume slider: its value is the stored master volume every frame, and the listener follows.</summary>
public sealed class soundSettingsScript : Component
{
    public Slider? volumeslider;
    /// <summary>Shows the volume in percent.</summary>
    public Label? readout;
    int shownPercent = -1;

    protected override void OnStart()
    {
        volumeslider?.SetWithoutNotify(Keys.Soundvolume.Get());
    }

    protected override void OnUpdate()
    {
        if (volumeslider == null) return;
        Keys.Soundvolume.Set(volumeslider.Value);
        AudioMixer.ListenerVolume = Keys.Soundvolume.Get();
        int percent = (int)MathF.Round(volumeslider.Value * 100f);
        if (readout == null || percent == shownPercent) return;
        shownPercent = percent;
        readout.Text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
