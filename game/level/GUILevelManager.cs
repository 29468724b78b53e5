using System.Globalization;
using Platform;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Level;

/// <summary>
/// The level's result and pause panel: counts the damage of the level, pays 2500 coins less 10 a point at the
/// finish, keeps the level's best payout, and raises pause and continue.
/// </summary>
public sealed class GUILevelManager : Component
{
    public const int FullPayout = 2500;
    public const int CoinsPerDamagePoint = 10;

    public static event Action? OnPause;
    public static event Action? OnContunie;

    public GameObject? panelSuccess, panelPause, panelControls, panelButtons, FullyCompleted;
    public Label? damageLB, totalPoint;
    public GameObject? videoAd;
    public bool sAdOffer = true;
    public int level_damage;
    int finishes;
    public int endCoin;
    public Label? damagelb, coinstotal;
    public GameObject?[] alloffstuff = Array.Empty<GameObject?>();
    bool subscribed;

    public static void RaisePause() => OnPause?.Invoke();
    public static void RaiseContunie() => OnContunie?.Invoke();

    protected override void OnStart()
    {
        level_damage = 0;
        Subscribe();
    }

    void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        StartDedect.OnStartLine += StartDedect__OnStartLine;
        FinishDedect.OnFinishLine += FinishDedect__OnFinishLine;
        CarDamage.OnDamage += CarDamage__OnDamage;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        StartDedect.OnStartLine -= StartDedect__OnStartLine;
        FinishDedect.OnFinishLine -= FinishDedect__OnFinishLine;
        CarDamage.OnDamage -= CarDamage__OnDamage;
    }

    void StartDedect__OnStartLine() { }

    public void CarDamage__OnDamage(float damage) => level_damage += CarDamage.RoundPoints(damage);

    public void FinishDedect__OnFinishLine()
    {
        // A truck sliding over the line under the pause panel finishes: the result is what counts now.
        panelPause?.SetActive(false);
        if (SceneLoader._levelNo == SceneLoader.MaxLevel)
        {
            Online.ArchievementManager.LevelPathCompleted();
            panelControls?.SetActive(false);
            panelSuccess?.SetActive(false);
            FullyCompleted?.SetActive(true);
            return;
        }
        panelControls?.SetActive(false);
        panelSuccess?.SetActive(true);
        int lost = level_damage * CoinsPerDamagePoint;
        if (damageLB != null) damageLB.Text = lost.ToString(CultureInfo.InvariantCulture);
        endCoin = FullPayout - lost;
        if (totalPoint != null) totalPoint.Text = endCoin.ToString(CultureInfo.InvariantCulture);
        Log.Info("sucessTotalcoins" + endCoin.ToString(CultureInfo.InvariantCulture));
        Keys.TotalCoinsGame.Set(StoredRange.Add(Keys.TotalCoinsGame.Get(), endCoin));
        if (damagelb != null) damagelb.Text = (lost > 0 ? "-" : "") + lost.ToString(CultureInfo.InvariantCulture);
        if (coinstotal != null) coinstotal.Text = endCoin.ToString(CultureInfo.InvariantCulture);
        int level = Keys.CurLev.Get();
        if (Keys.Store.GetInt(level) < endCoin) Keys.Store.SetInt(level, endCoin);
        foreach (var o in alloffstuff) o?.SetActive(false);
        finishes++;
        sAdOffer = endCoin > 0;
        videoAd?.SetActive(sAdOffer);
    }

    public void Click_Next()
    {
        panelSuccess?.SetActive(false);
        SceneLoader.NextLevel();
    }

    public void Click_Main()
    {
        panelSuccess?.SetActive(false);
        SceneLoader.GoMain();
    }

    public void Click_Restart() => InputManager_.im?.RestartScene();

    public void Click_Pause()
    {
        OnPause?.Invoke();
        panelControls?.SetActive(false);
        panelButtons?.SetActive(false);
        panelPause?.SetActive(true);
    }

    public void Click_Contunie()
    {
        OnContunie?.Invoke();
        panelControls?.SetActive(true);
        panelButtons?.SetActive(true);
        panelPause?.SetActive(false);
    }

    /// <summary>
    /// The double offer: a rewarded video that, watched to the end, pays the level's coins once more. Until then
    /// the panel shows what was paid, never a doubled figure the player has not got.
    /// </summary>
    public void videoAdClick()
    {
        if (!sAdOffer) return;
        int finish = finishes;
        if (!Ads.AdHooks.ShowRewardedVideo(() => DoublePayout(finish))) Log.Info("No advert to double the payout with");
    }

    void DoublePayout(int finish)
    {
        // Once per finish, and only while the player is still on this panel.
        if (IsDestroyed || finish != finishes || !sAdOffer || panelSuccess == null || !panelSuccess.ActiveInHierarchy) return;
        sAdOffer = false;
        videoAd?.SetActive(false);
        Keys.TotalCoinsGame.Set(StoredRange.Add(Keys.TotalCoinsGame.Get(), endCoin));
        if (totalPoint != null) totalPoint.Text = (endCoin * 2).ToString(CultureInfo.InvariantCulture);
        Log.Info("Payout doubled: +" + endCoin.ToString(CultureInfo.InvariantCulture));
    }
}
