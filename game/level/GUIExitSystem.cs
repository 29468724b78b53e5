using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Level;

/// <summary>The quit confirmation.</summary>
public sealed class GUIExitSystem : Component
{
    public Panel? mainPanel;
    public GameObject? popupPanel;
    public GameObject? exitButtonObj;
    public bool en;
    int shownFrame = -1;

    protected override void OnCreate() => exitButtonObj?.SetActive(false);

    // The Escape that brought this screen back (another screen's back key) is not a request to quit.
    protected override void OnEnable() => shownFrame = Time.FrameCount;

    public void OpenPopup() => popupPanel?.SetActive(true);
    public void ClickNo() => popupPanel?.SetActive(false);
    public void ClickYes() => Engine.Current.Quit();

    protected override void OnUpdate()
    {
        // On the desktop Escape asks before quitting, and a second Escape takes the question back.
        if (!Input.GetKeyDown(Key.Escape) || popupPanel == null || Time.FrameCount == shownFrame || UiSystem.HasModal) return;
        if (popupPanel.ActiveSelf) ClickNo(); else OpenPopup();
    }
}
