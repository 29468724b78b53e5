using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Online;

/// <summary>
/// The cloud popup of the start screen. The sync button starts a sync and shows a wait of at least three
/// seconds with the button switched off; a sync that worked closes the popup, one that failed keeps it open
/// and says why. Nothing in the store changes unless the sync worked.
/// </summary>
public sealed class CloudPopup : Component
{
    public const float WaitSeconds = 3f;

    public GameObject? bodyPanel;
    public Label? user_name;
    public Label? last_update;
    public Button? buttonCollider;
    public Button? buttonSprite;
    public Label? titleLB;
    public GameObject? waitIcon;
    public Color waitColor = new(120, 120, 120);

    Color normalFace = Color.White;
    OnlineResult? running;
    bool waitOver;

    /// <summary>The last sync's outcome, for the popup and for scripted checks.</summary>
    public OnlineResult? LastResult { get; private set; }

    public void OpenPopup()
    {
        if (bodyPanel == null) return;
        bodyPanel.SetActive(true);
        if (running == null) ShowState();
    }

    public void ClosePopup() => bodyPanel?.SetActive(false);

    public void ClickSyncCloud()
    {
        if (running != null || (buttonCollider != null && !buttonCollider.Interactable)) return;
        waitIcon?.SetActive(true);
        if (buttonSprite != null)
        {
            normalFace = buttonSprite.Normal;
            buttonSprite.Normal = waitColor;
        }
        if (buttonCollider != null) buttonCollider.Interactable = false;
        if (last_update != null) last_update.Text = "Wait...";
        running = new OnlineResult();
        waitOver = false;
        StartRoutine(CloudAPI.SyncData(running));
        Invoke(() => waitOver = true, WaitSeconds);
    }

    /// <summary>
    /// Leaving the screen mid-sync stops its routine; the popup is set back so the next tap can start afresh.
    /// The store was not written, and a sync the server already took merges again harmlessly next time.
    /// </summary>
    protected override void OnDisable()
    {
        if (running == null) return;
        running = null;
        waitIcon?.SetActive(false);
        if (buttonSprite != null) buttonSprite.Normal = normalFace;
        if (buttonCollider != null) buttonCollider.Interactable = true;
        if (last_update != null) last_update.Text = "SYNC STOPPED: TRY AGAIN";
        Log.Info("CloudPopup: sync stopped, the screen was left");
    }

    protected override void OnUpdate()
    {
        if (running is { Done: true } && waitOver) InvokeEndSync();
    }

    public void InvokeEndSync()
    {
        var result = running;
        running = null;
        LastResult = result;
        waitIcon?.SetActive(false);
        if (buttonSprite != null) buttonSprite.Normal = normalFace;
        if (buttonCollider != null) buttonCollider.Interactable = true;
        if (result is { Ok: true })
        {
            Log.Info("CloudPopup: synced");
            ShowState();
            bodyPanel?.SetActive(false);
        }
        else
        {
            string why = result?.Error ?? "the sync did not finish";
            Log.Info("CloudPopup: sync failed: " + why);
            if (last_update != null) last_update.Text = "SYNC FAILED: " + why.ToUpperInvariant();
        }
    }

    /// <summary>What to do when no services address is kept: the one setting there is, and where it goes.</summary>
    public const string NoServicesText = "TO SYNC, START THE GAME ONCE WITH  --services ADDRESS  OF YOUR SERVER, E.G.  --services http://127.0.0.1:5080";

    void ShowState()
    {
        bool on = OnlineSettings.ServicesAddress.Length > 0;
        if (titleLB != null) titleLB.Text = "CLOUD SAVE";
        if (user_name != null)
            user_name.Text = !on ? "ONLINE SERVICES ARE OFF" : CloudSession.PlayerName.Length > 0 ? "PLAYER " + CloudSession.PlayerName.ToUpperInvariant() : "NOT SIGNED IN YET";
        if (last_update != null)
        {
            last_update.Text = !on ? NoServicesText
                : CloudAPI.LastSync() is { } when ? "LAST SYNC " + when.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
                : "NEVER SYNCED";
        }
        if (buttonCollider != null) buttonCollider.Interactable = on;
    }
}
