using Platform.Net;

namespace TruckGame.Online;

/// <summary>Links to the store pages. The host and ids are settings of the build, not code.</summary>
public static class StoreLinks
{
    public static string StoreHost { get; set; } = "https://store.mudline.example";
    public static string DeveloperId { get; set; } = "Mudline+Games";
    public static string GameId { get; set; } = "example.mudline.trucks";

    public static string DeveloperPage => StoreHost + "/store/apps/developer?id=" + Uri.EscapeDataString(DeveloperId);
    public static string GamePage => StoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(GameId);

    public static bool OpenDeveloperPage() => ExternalLink.TryOpen(DeveloperPage, out _);
    public static bool OpenGamePage() => ExternalLink.TryOpen(GamePage, out _);
}
