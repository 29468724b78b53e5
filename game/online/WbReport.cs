using System.Collections;
using Platform;
using Platform.Net;
using TruckGame.State;

namespace TruckGame.Online;

/// <summary>
/// The install report, sent once per installation, and the sale report. The install flag "INSTALLx1" is written
/// only when the server has taken the report, so one that failed is sent again on the next start.
/// </summary>
public sealed class WbReport : Component
{
    /// <summary>What the reports give as the player's platform.</summary>
    public const string Platform = "DESKTOP";

    public bool Sending { get; private set; }

    protected override void OnCreate()
    {
        if (Keys.Install.Get().Length != 0) return;
        string server = OnlineSettings.ServicesFor(nameof(WbReport));
        if (server.Length > 0) StartRoutine(InstallReport(server));
    }

    public static List<KeyValuePair<string, string>> InstallForm() =>
    [
        new("COUNTRY", Keys.Location.Get()),
        new("C_CODE", Keys.CountryCode.Get()),
        new("MPLATFORM", Platform),
    ];

    public static List<KeyValuePair<string, string>> SaleForm(string price, string product_code) =>
    [
        new("COUNTRY", Keys.Location.Get()),
        new("MPLATFORM", Platform),
        new("PRICE", price),
        new("PRODUCT_CODE", product_code),
    ];

    public IEnumerator InstallReport(string server)
    {
        Sending = true;
        var request = WebRequest.PostForm(server + "/insert_count.aspx", InstallForm());
        yield return request;
        Sending = false;
        if (request.Error != null)
        {
            Log.Info("InstallReport : not taken (" + request.Error + "); sent again next start");
            yield break;
        }
        Keys.Install.Set("true");
    }

    public void SendReport(string price, string product_code)
    {
        string server = OnlineSettings.ServicesFor(nameof(WbReport));
        if (server.Length > 0) StartRoutine(SendReportPRC(server, price ?? "", product_code ?? ""));
    }

    public IEnumerator SendReportPRC(string server, string price, string product_code)
    {
        var request = WebRequest.PostForm(server + "/insert_sales.aspx", SaleForm(price, product_code));
        yield return request;
        if (request.Error != null) Log.Info("ReportError : " + request.Error);
    }
}
