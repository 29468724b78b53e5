/*
 * Adds the cloud save popup, the update popup and the background online components to a menu
 * screen. AddTo creates each controlling component first, because the buttons need its methods as
 * handlers, and the card builders then fill that component's fields with the labels and buttons
 * they make. Both popups are returned switched off, and it is left to their components to show
 * them.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TruckGame.Online;

namespace TruckGame.SceneBuilders;

/// <summary>The start screen's online pieces: the cloud button and popup, the update popup and the reporters.</summary>
public static class OnlinePanels
{
    static readonly Color Card = new(18, 20, 26, 250);
    static readonly Color Dim = new(0, 0, 0, 150);

    /// <summary>Adds the cloud button (C), its popup, the update popup, the location lookup and the install report.</summary>
    public static void AddTo(Panel screen)
    {
        // Sits on the screen and not on the popup, so it can open a popup that is itself switched
        // off.
        var cloud = screen.GameObject.AddComponent<CloudPopup>();
        var open = Ui.Button(screen.Transform, "Start Cloud", "CLOUD SAVE", Ui.TopRight, new Vector2(-140, 108), new Vector2(236, 48), cloud.OpenPopup, 22f);
        open.KeyTag("C").BindKey(Key.C);
        cloud.bodyPanel = CloudCard(screen.Transform, cloud);

        // The checks and reports run whichever menu screen opens first, and the update popup shows over any of them.
        var services = new GameObject("Online Services");
        var update = services.AddComponent<GUIUpdateSystem>();
        update.packetName = StoreLinks.GameId;
        (update.panel, update.updateImage) = UpdateCard(update);
        services.AddComponent<WbReadLocation>();
        services.AddComponent<WbReport>();
    }

    /// <summary>
    /// Fills cloud's label and button fields along the way and returns the dimmed full-screen
    /// backdrop. The card is its child, so switching the backdrop covers both.
    /// </summary>
    static GameObject CloudCard(Transform parent, CloudPopup cloud)
    {
        var dim = Ui.Screen("Cloud Popup", parent, background: Dim);
        dim.RaycastTarget = true;
        var card = Ui.Box(dim.Transform, "Cloud Card", Ui.Center, Vector2.Zero, new Vector2(620, 330), Card, 18f);
        card.RaycastTarget = true;
        var t = card.Transform;
        cloud.titleLB = Ui.Text(t, "Cloud Title", "CLOUD SAVE", Ui.Top, new Vector2(0, 50), new Vector2(580, 50), 38f, Ui.Accent);
        cloud.user_name = Ui.Text(t, "Cloud Player", "", Ui.Top, new Vector2(0, 102), new Vector2(580, 30), 20f, Ui.Ink);
        cloud.last_update = Ui.Text(t, "Cloud Last Update", "", Ui.Top, new Vector2(0, 150), new Vector2(580, 48), 17f, Ui.Muted);
        cloud.last_update.Wrap = true;
        var wait = Ui.Text(t, "Cloud Wait", "SYNCING...", Ui.Top, new Vector2(0, 196), new Vector2(580, 30), 20f, Ui.Accent);
        // Hidden at first; cloud holds the object as its waitIcon, to show while a sync is
        // running.
        wait.GameObject.SetActive(false);
        cloud.waitIcon = wait.GameObject;
        var sync = Ui.Button(t, "Cloud Sync", "SYNC", Ui.Bottom, new Vector2(-110, -52), new Vector2(190, 64), cloud.ClickSyncCloud, 28f);
        sync.KeyTag("Y").BindKey(Key.Y);
        sync.Normal = new Color(206, 140, 24, 245);
        // One button serves as both the clickable part and the visible part, so a change made
        // through either field lands on the same object.
        cloud.buttonCollider = cloud.buttonSprite = sync;
        Ui.Button(t, "Cloud Close", "CLOSE", Ui.Bottom, new Vector2(110, -52), new Vector2(190, 64), cloud.ClosePopup, 28f).KeyTag("N").BindKey(Key.N);
        // Y and N are bound here and in the update popup alike. An inactive popup's keys stay
        // quiet, so a hidden one doesn't react.
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    static (GameObject, Image) UpdateCard(GUIUpdateSystem update)
    {
        // Has no parent screen, unlike the cloud popup, so hiding a menu screen doesn't hide it.
        var dim = Ui.Screen("Update Popup", background: Dim, sortOrder: 50);
        dim.RaycastTarget = true;
        var card = Ui.Box(dim.Transform, "Update Card", Ui.Center, Vector2.Zero, new Vector2(940, 660), Card, 18f);
        card.RaycastTarget = true;
        var t = card.Transform;
        Ui.Text(t, "Update Title", "A NEW VERSION IS OUT", Ui.Top, new Vector2(0, 40), new Vector2(880, 44), 32f, Ui.Accent);
        // Also tells the component how much room a picture has. On the 660 high card it spans 94
        // to 554, between the title, which ends at 62, and the buttons, which start at 582.
        update.pictureRoom = new Vector2(880, 460);
        var picture = Ui.Picture(t, "Update Picture", Ui.Center, new Vector2(0, -6), update.pictureRoom, Color.White);
        Ui.Button(t, "Update Open", "GET IT", Ui.Bottom, new Vector2(-110, -48), new Vector2(190, 60), update.ClickUpdate, 26f).KeyTag("Y").BindKey(Key.Y);
        Ui.Button(t, "Update Later", "LATER", Ui.Bottom, new Vector2(110, -48), new Vector2(190, 60), update.ClickCancel, 26f).KeyTag("N").BindKey(Key.N);
        dim.GameObject.SetActive(false);
        return (dim.GameObject, picture);
    }
}
