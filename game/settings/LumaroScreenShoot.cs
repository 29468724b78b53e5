using System.Globalization;
using Platform;
using Platform.UI;

namespace TruckGame.Settings;

/// <summary>Takes numbered screenshots into a folder on request.</summary>
public sealed class LumaroScreenShoot : Component
{
    public string filePath = "";
    public bool oneShoot;
    public int count;
    // Kept with the component as scene settings; the capture takes the window as it is.
    public Camera? myCamera;
    public object? renderTexture;
    public bool isTransparent;
    public int resWidthN = 1920;
    public int resHeightN = 1080;

    protected override void OnUpdate()
    {
        if (!oneShoot) return;
        oneShoot = false;
        OnTake("screen_" + count.ToString(CultureInfo.InvariantCulture));
        count++;
    }

    /// <summary>Saves the frame being drawn as filePath/filename.png, with the platform's own separator.</summary>
    public void OnTake(string filename)
    {
        var path = ShotPath(filePath, filename);
        Engine.Current.RequestScreenshot(path);
    }

    public static string ShotPath(string folder, string filename) =>
        System.IO.Path.Combine(folder, filename + ".png");
}
