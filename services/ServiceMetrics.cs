using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Services;

/// <summary>
/// The server's own figures, published through the meter <see cref="MeterName"/>: requests by route and status,
/// their latency, and the requests refused as malformed (4xx) or held back by a limit (429).
/// </summary>
public sealed class ServiceMetrics
{
    public const string MeterName = "Services";

    readonly Counter<long> requests, rejected, limited;
    readonly Histogram<double> latency;

    public ServiceMetrics(IMeterFactory factory)
    {
        var meter = factory.Create(MeterName);
        requests = meter.CreateCounter<long>("services.requests", "{request}", "Requests answered, by route and status");
        latency = meter.CreateHistogram<double>("services.request.duration", "ms", "Time from a request's start to its answer",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 5000] });
        rejected = meter.CreateCounter<long>("services.rejected", "{request}", "Requests refused as malformed or unauthorised (4xx other than 429)");
        limited = meter.CreateCounter<long>("services.limited", "{request}", "Requests held back by a rate limit, by limit");
    }

    public void Answered(string route, int status, double milliseconds)
    {
        var tags = new TagList { { "route", route }, { "status", status } };
        requests.Add(1, tags);
        latency.Record(milliseconds, new KeyValuePair<string, object?>("route", route));
        if (status is >= 400 and < 500 and not 429) rejected.Add(1, new KeyValuePair<string, object?>("route", route));
    }

    /// <summary>A 429: which limit turned the request away ("address", "session" or "account").</summary>
    public void Limited(string limit) => limited.Add(1, new KeyValuePair<string, object?>("limit", limit));
}
