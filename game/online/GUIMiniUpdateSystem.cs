/*
 * Runs an update check under its own file names and, once a picture arrives, puts it in place and
 * swaps the feedback panel for the update panel.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Net;
using Platform.UI;

namespace TruckGame.Online;

/// <summary>The smaller variant, with its own files. Nothing starts it.</summary>
public sealed class GUIMiniUpdateSystem : Component
{
    public GameObject? feedbackPanel;
    public GameObject? panel;
    public Image? miniTexture;
    /// <summary>
    /// Passed by value when ChechUpdate is called, so set it before then.
    /// </summary>
    public int bundleVersion;
    public readonly string packetName = StoreLinks.GameId;

    public IEnumerator ChechUpdate()
    {
        string server = OnlineSettings.ServicesFor(nameof(GUIMiniUpdateSystem));
        // An empty routine, not null: the caller can still step it, and it ends at once with both
        // panels untouched.
        if (server.Length == 0) return Enumerable.Empty<object>().GetEnumerator();
        return UpdateCheck.Run(server, "_mini_update.txt", "_mini_update.png", bundleVersion, picture =>
        {
            if (miniTexture != null) miniTexture.Texture = picture;
            panel?.SetActive(true);
            feedbackPanel?.SetActive(false);
        });
    }

    public void OnClickUpdate() { }
}
