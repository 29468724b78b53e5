using System.Collections;
using Platform;
using Platform.Net;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>
/// Asks the geolocation service for the player's country until it has one; the pieces of its "/line" answer
/// are split at every line end, empty ones dropped.
/// </summary>
public sealed class WbReadLocation : Component
{
    protected override void OnCreate()
    {
        if (Keys.Location.Get() != "NOLOC") return;
        string service = OnlineSettings.LocationFor(nameof(WbReadLocation));
        if (service.Length > 0) StartRoutine(GetLOC(service));
    }

    public IEnumerator GetLOC(string service)
    {
        var request = WebRequest.GetText(service + "/line");
        yield return request;
        if (request.Error != null) yield break;
        var pieces = SplitLines(request.Text);
        if (pieces.Count > 1 && IsValue(pieces[1])) Keys.Location.Set(pieces[1]);
        if (pieces.Count > 2 && IsValue(pieces[2])) Keys.CountryCode.Set(pieces[2]);
    }

    public static List<string> SplitLines(string text) => text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>A value goes into the store and into reports; odd ones (huge, control characters) are left out.</summary>
    static bool IsValue(string piece) => piece.Length <= 64 && !piece.Any(char.IsControl);
}
