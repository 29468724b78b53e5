using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Net;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>
/// Asks the update server for the newest build on the first start and every third after it; a newer one gets a
/// popup with the server's picture and a button to the game's store page.
/// </summary>
public sealed class GUIUpdateSystem : Component
{
    public string packetName = "";
    public GameObject? panel;
    public Image? updateImage;
    public int bundleVersion;
    /// <summary>The most room the picture may take; a larger one is scaled down.</summary>
    public Vector2 pictureRoom = new(880, 460);

    /// <summary>The application's version string; a test or another build may set it.</summary>
    public string applicationVersion = BuildInfo.Version;

    protected override void OnCreate()
    {
        Log.Info("V :" + applicationVersion);
        if (!int.TryParse(applicationVersion, NumberStyles.None, CultureInfo.InvariantCulture, out bundleVersion))
            Log.Warn("GUIUpdateSystem: the version string is not a plain number; every published build counts as newer");
        string server = OnlineSettings.ServicesFor(nameof(GUIUpdateSystem));
        if (server.Length == 0) return;
        if (UpdateCount()) StartRoutine(ChechUpdate(server));
    }

    /// <summary>"UPDTv2" runs 2 (check), 0, 1, 2 (check), ...</summary>
    public bool UpdateCount()
    {
        int count = Keys.UpdateCheck.Get();
        if (count == 2)
        {
            Keys.UpdateCheck.Set(0);
            return true;
        }
        Keys.UpdateCheck.Set(count + 1);
        return false;
    }

    public IEnumerator ChechUpdate(string server) =>
        UpdateCheck.Run(server, "_update.txt", "_update.png", bundleVersion, Show);

    void Show(Texture2D picture)
    {
        if (updateImage != null)
        {
            updateImage.Texture = picture;
            updateImage.Color = Color.White;
            // Same centre, new size.
            var centre = (updateImage.OffsetMin + updateImage.OffsetMax) * 0.5f;
            updateImage.Place(updateImage.AnchorMin, centre, UpdateCheck.FitSize(picture.Width, picture.Height, pictureRoom));
        }
        panel?.SetActive(true);
    }

    /// <summary>Opens the game's store page and closes the popup.</summary>
    public void ClickUpdate()
    {
        StoreLinks.OpenGamePage();
        panel?.SetActive(false);
    }

    public void ClickCancel() => panel?.SetActive(false);
}
