/*
 * Takes the install and sale reports as posted forms and adds them to the store. Both handlers
 * work alike: ReadFormAsync is given the expected field names and yields either the form or a
 * refusal, and a stored report is answered with the plain text OK. No sign-in is asked for.
 */
namespace Services;

/// <summary>The install and sale report forms: POST /insert_count.aspx and /insert_sales.aspx.</summary>
static class ReportRoutes
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/insert_count.aspx", InstallReportAsync);
        app.MapPost("/insert_sales.aspx", SaleReportAsync);
    }

    static async Task<IResult> InstallReportAsync(HttpContext c, ServiceStore store)
    {
        var (form, refusal) = await Requests.ReadFormAsync(c, ["COUNTRY", "C_CODE", "MPLATFORM"]);
        if (refusal != null) return refusal;
        // The fields read here must stay among the names passed to ReadFormAsync, since the !
        // operators assume they are present.
        await store.AddInstallReportAsync(form!["COUNTRY"]!, form["C_CODE"]!, form["MPLATFORM"]!, c.RequestAborted);
        return Results.Text("OK");
    }

    static async Task<IResult> SaleReportAsync(HttpContext c, ServiceStore store)
    {
        var (form, refusal) = await Requests.ReadFormAsync(c, ["COUNTRY", "MPLATFORM", "PRICE", "PRODUCT_CODE"]);
        if (refusal != null) return refusal;
        await store.AddSaleReportAsync(form!["COUNTRY"]!, form["MPLATFORM"]!, form["PRICE"]!, form["PRODUCT_CODE"]!, c.RequestAborted);
        return Results.Text("OK");
    }
}
