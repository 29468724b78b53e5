using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Net;
using Platform.UI;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>The build's own number, compared with the one the update server publishes.</summary>
public static class BuildInfo
{
    /// <summary>The build number the project file stamped into the game (version.txt, or the release's tag).</summary>
    public static string Version { get; } = Read();

    static string Read()
    {
        foreach (var a in typeof(BuildInfo).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (a is System.Reflection.AssemblyMetadataAttribute { Key: "BuildNumber", Value: { } v }) return v;
        return "0";
    }
}

/// <summary>
/// The check both update components run: fetch the version text, compare it with the running build, and only
/// for a newer build fetch the picture and decode it. The popup is shown only with a picture that decoded.
/// </summary>
public static class UpdateCheck
{
    /// <summary>Start of the update files' names on the server: "trucks_update.txt" and "trucks_update.png".</summary>
    public static string FilePrefix { get; set; } = "trucks";

    public static string FileUrl(string server, string suffix) => server + "/updates/" + FilePrefix + suffix;

    /// <summary>The published build number: decimal text, surrounding white space allowed.</summary>
    public static bool TryReadVersion(string text, out int version) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out version);

    /// <summary>Runs the check; <paramref name="show"/> gets the decoded picture when the server has a newer build.</summary>
    public static IEnumerator Run(string server, string textSuffix, string pictureSuffix, int bundleVersion, Action<Texture2D> show)
    {
        string pictureUrl = FileUrl(server, pictureSuffix);
        var text = WebRequest.GetText(FileUrl(server, textSuffix));
        yield return text;
        if (text.Error != null) yield break;
        Log.Info("server " + OnlineSettings.ForLog(text.Text));
        if (!TryReadVersion(text.Text, out int published))
        {
            Log.Info("Update check: the server's version text is not a number");
            yield break;
        }
        Log.Info("################ " + published.ToString(CultureInfo.InvariantCulture));
        if (bundleVersion >= published) yield break;

        var picture = WebRequest.GetPicture(pictureUrl);
        yield return picture;
        if (picture.Error != null) yield break;
        var texture = PictureDecoder.TryDecode(picture.Bytes, out string why, "update picture");
        if (texture == null)
        {
            Log.Warn("Update check: the picture was refused: " + why);
            yield break;
        }
        show(texture);
    }

    /// <summary>The picture at its own size, or scaled down to fit the room the popup has for it.</summary>
    public static Vector2 FitSize(int width, int height, Vector2 room)
    {
        float scale = MathF.Min(1f, MathF.Min(room.X / width, room.Y / height));
        return new Vector2(MathF.Round(width * scale), MathF.Round(height * scale));
    }
}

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

/// <summary>The smaller variant, with its own files. Nothing starts it.</summary>
public sealed class GUIMiniUpdateSystem : Component
{
    public GameObject? feedbackPanel;
    public GameObject? panel;
    public Image? miniTexture;
    public int bundleVersion;
    public readonly string packetName = StoreLinks.GameId;

    public IEnumerator ChechUpdate()
    {
        string server = OnlineSettings.ServicesFor(nameof(GUIMiniUpdateSystem));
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
