using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Net;
using Platform.UI;

namespace TruckGame.Online;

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
