using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Online;
using TruckGame.State;

namespace TruckGame.Garage;

/// <summary>The achievements screen: each achievement with the date it was won, or what wins it.</summary>
public sealed class AchievementsView : Component
{
    public Label[] states = Array.Empty<Label>();
    public Panel[] rows = Array.Empty<Panel>();
    public Color won = new(120, 220, 120), locked = new(170, 170, 176);
    /// <summary>The buttons under the screen: off while it is open, so its keys reach only the screen.</summary>
    public GameObject? under;

    protected override void OnDisable() => under?.SetActive(true);

    protected override void OnEnable()
    {
        under?.SetActive(false);
        for (int i = 0; i < states.Length && i < ArchievementManager.All.Length; i++)
        {
            var key = ArchievementManager.All[i].Key;
            string date = ArchievementManager.UnlockedOn(key);
            bool isWon = date.Length > 0;
            states[i].Text = isWon ? "WON " + date
                : key == ArchievementManager.CHALLENGE ? "LEVEL " + Keys.ChallengeLevel.Get().ToString(CultureInfo.InvariantCulture) + " OF " + SceneLoader.MaxLevel.ToString(CultureInfo.InvariantCulture)
                : "LOCKED";
            states[i].Color = isWon ? won : locked;
            if (i < rows.Length) rows[i].Background = isWon ? new Color(30, 60, 36, 220) : new Color(30, 32, 38, 220);
        }
    }

    public void Close() => GameObject.SetActive(false);
}
