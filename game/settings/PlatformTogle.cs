using Platform;
using Platform.UI;

namespace TruckGame.Settings;

/// <summary>The desktop systems an object can be limited to.</summary>
public enum RuntimePlatform { Windows, Linux, MacOS }

/// <summary>Shows its objects only on the systems their entries name.</summary>
public sealed class PlatformTogle : Component
{
    public sealed class PlatformOnOff
    {
        public RuntimePlatform platform;
        public GameObject? targetObj;
    }

    public List<PlatformOnOff> onOffList = new();
    /// <summary>The system to match; the one the game runs on unless a test says otherwise.</summary>
    public RuntimePlatform? runningOn;

    public static RuntimePlatform Current =>
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux;

    protected override void OnCreate()
    {
        var here = runningOn ?? Current;
        foreach (var e in onOffList) e.targetObj?.SetActive(false);
        foreach (var e in onOffList)
            if (e.platform == here) e.targetObj?.SetActive(true);
    }
}
