using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.WebUtilities;
using Rook.DevServices.Accounts;

namespace Rook.DevServices.Reports;

/// <summary>
/// The report service on the shared HTTP listener: POST /velquar/id_bind (the account's analytics and
/// attribution ids), POST /velquar/ad_plat (the revenue of a shown ad) and POST /velquar/sim_event (an
/// event the desktop's simulated analytics or attribution service was given) take a URL-encoded form and
/// record it, in memory and, when the services have a records folder, as one JSON line in
/// <see cref="RecordsFileName"/> there. GET /velquar/ shows the latest reports on a small page.
/// </summary>
public sealed class ReportService : IDevService
{
    public const string PathPrefix = "/velquar";
    public const string IdBindEndpoint = "id_bind";
    public const string AdRevenueEndpoint = "ad_plat";
    public const string SimulatedEventEndpoint = "sim_event";
    public const string RecordsFileName = "reports.jsonl";

    /// <summary>How many of the latest reports stay in memory; the records file keeps every one.</summary>
    internal const int KeptReports = 10_000;

    private const int PageRows = 200;

    private readonly ConcurrentQueue<Report> _reports = new();
    private long _received;
    private readonly object _fileGate = new();
    private volatile ReportServeMode _mode = ReportServeMode.Normal;

    internal ReportService(string? recordsFolder)
    {
        if (recordsFolder == null) return;
        Directory.CreateDirectory(recordsFolder);
        RecordsFile = Path.Combine(recordsFolder, RecordsFileName);
    }

    /// <summary>The service's address, ending with "/", e.g. http://127.0.0.1:5123/ (the endpoints lie under velquar/).</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The JSON-lines file every report is appended to; none when the services have no records folder.</summary>
    public string? RecordsFile { get; }

    public ReportServeMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    /// <summary>The latest reports received (at most <see cref="KeptReports"/>), in arrival order.</summary>
    public IReadOnlyList<Report> Reports => _reports.ToArray();

    public void ClearReports() => _reports.Clear();

    void IDevService.ConfigureServices(WebApplicationBuilder builder)
    {
    }

    void IDevService.ConfigureListeners(KestrelServerOptions kestrel)
    {
    }

    void IDevService.MapEndpoints(WebApplication app)
    {
        app.MapPost(PathPrefix + "/" + IdBindEndpoint, context => ReceiveAsync(context, IdBindEndpoint));
        app.MapPost(PathPrefix + "/" + AdRevenueEndpoint, context => ReceiveAsync(context, AdRevenueEndpoint));
        app.MapPost(PathPrefix + "/" + SimulatedEventEndpoint, context => ReceiveAsync(context, SimulatedEventEndpoint));
        app.MapGet(PathPrefix + "/", StatusPageAsync);
    }

    void IDevService.OnStarted(Uri httpBaseAddress) => BaseUrl = httpBaseAddress.ToString();

    private async Task ReceiveAsync(HttpContext context, string endpoint)
    {
        var mode = _mode;
        var fields = await FormFields.ReadAsync(context.Request);
        if (fields == null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("the body is not a form of at most 16 KB", context.RequestAborted);
            return;
        }
        if (mode.Unreachable)
        {
            Record(endpoint, fields, 0);
            context.Abort();
            return;
        }
        var status = mode.Status ?? StatusCodes.Status200OK;
        Record(endpoint, fields, status);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(status == StatusCodes.Status200OK ? "ok" : $"{status} {ReasonPhrases.GetReasonPhrase(status)}", context.RequestAborted);
    }

    private void Record(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields, int status)
    {
        var report = new Report(endpoint, fields, DateTimeOffset.UtcNow, status);
        _reports.Enqueue(report);
        Interlocked.Increment(ref _received);
        // A game left running (or a flooding client) must not make the service hold every report it ever had.
        while (_reports.Count > KeptReports) _reports.TryDequeue(out _);
        if (RecordsFile == null) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["endpoint"] = endpoint,
            ["received"] = report.Received.ToString("O"),
            ["status"] = status,
            ["fields"] = fields.Select(f => new[] { f.Key, f.Value }).ToArray(),
        }) + "\n";
        lock (_fileGate) File.AppendAllText(RecordsFile, line, Encoding.UTF8);
    }

    private async Task StatusPageAsync(HttpContext context)
    {
        var reports = Reports.TakeLast(PageRows).Reverse().ToList();
        var page = new StringBuilder("<!doctype html><html><head><meta charset=\"utf-8\"><title>Reports</title></head><body>");
        page.Append("<h1>Reports</h1><p>").Append(Interlocked.Read(ref _received)).Append(" received; mode: ").Append(WebUtility.HtmlEncode(_mode.ToString())).Append("</p>");
        page.Append("<table border=\"1\"><tr><th>received</th><th>endpoint</th><th>status</th><th>fields</th></tr>");
        foreach (var report in reports)
        {
            page.Append("<tr><td>").Append(report.Received.ToString("HH:mm:ss.fff")).Append("</td><td>").Append(report.Endpoint)
                .Append("</td><td>").Append(report.Status).Append("</td><td>");
            page.AppendJoin("<br>", report.Fields.Select(f => WebUtility.HtmlEncode(f.Key) + " = " + WebUtility.HtmlEncode(f.Value)));
            page.Append("</td></tr>");
        }
        page.Append("</table></body></html>");
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.WriteAsync(page.ToString(), context.RequestAborted);
    }
}
