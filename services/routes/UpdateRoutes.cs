using TruckGame.Online;

namespace Services;

/// <summary>The update check's files: GET /updates/{file}.</summary>
static class UpdateRoutes
{
    public static void Map(IEndpointRouteBuilder app, string folder) =>
        app.MapGet("/updates/{file}", (string file) => UpdateFile(folder, file));

    /// <summary>
    /// Only plain file names ending in "_update.txt" or "_update.png" are served, so a request can never reach
    /// outside the folder or any other file in it.
    /// </summary>
    static IResult UpdateFile(string folder, string file)
    {
        bool text = file.EndsWith("_update.txt", StringComparison.Ordinal);
        bool picture = file.EndsWith("_update.png", StringComparison.Ordinal);
        string stem = file.Length > 11 ? file[..^4] : "";
        if (!(text || picture) || !CloudWire.IsWord(stem, 1, 80)) return Requests.Error(404, "no such update file");
        string path = Path.Combine(folder, file);
        if (!File.Exists(path)) return Requests.Error(404, "no such update file");
        return Results.File(path, text ? "text/plain; charset=utf-8" : "image/png");
    }
}
