using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Modes;

/// <summary>The mission HUD's hint line: how to hitch while no trailer is on, where to take it while one is.</summary>
public sealed class MissionHint : Component
{
    public Label? label;
    public string unhitched = "", hitched = "";

    protected override void OnEnable()
    {
        Dorse.Mission_OnStart += OnHitched;
        Dorse.Mission_OnFinish += OnEnded;
        LoadItem.OnErrorMission += OnEnded;
        Show(unhitched);
    }

    protected override void OnDisable()
    {
        Dorse.Mission_OnStart -= OnHitched;
        Dorse.Mission_OnFinish -= OnEnded;
        LoadItem.OnErrorMission -= OnEnded;
    }

    void OnHitched(int missionID, GameObject? target) => Show(hitched);
    void OnEnded(MissionKit kit) => Show(unhitched);

    void Show(string text)
    {
        if (label != null) label.Text = text;
    }
}
