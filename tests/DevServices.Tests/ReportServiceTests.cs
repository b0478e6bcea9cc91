/*
 * Posts form reports to the report service of a host started for the test and checks the places
 * where a report shows up: the in-memory list, the records file with one JSON object per line, and
 * the HTML status page. The modes change only the answer, not the recording. Memory keeps a
 * limited number of the latest reports, while the file and the page's count cover all that were
 * received.
 */
using System.Net;
using System.Text.Json;
using Rook.DevServices.Reports;
using Rook.TestSupport;

namespace Rook.DevServices.Tests;

/// <summary>The report service's id_bind and ad_plat endpoints, its records file, status page and modes, spoken to over HTTP.</summary>
public sealed class ReportServiceTests : IAsyncLifetime
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly TempFolder _records = new("rook-reports");
    private DevServiceHost _host = null!;

    private ReportService Reports => _host.Reports;

    public async Task InitializeAsync() => _host = await DevServiceHost.StartAsync(new DevServicesOptions { ListenIPv6 = false, RecordsFolder = _records.Path });

    /// <summary>
    /// The host stops before its records folder is deleted, as it writes its file there.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        _records.Dispose();
    }

    /// <summary>
    /// Fields are sent in the order given, which the tests rely on when they compare recorded
    /// fields. Form encoding keeps the &amp; in a value such as "&lt;fb&amp;1&gt;" from splitting
    /// the field.
    /// </summary>
    private Task<HttpResponseMessage> PostAsync(string endpoint, params (string, string)[] fields) =>
        _http.PostAsync(Reports.BaseUrl + "velquar/" + endpoint, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    [Fact]
    public async Task Every_endpoint_records_each_report_in_order_in_memory_and_as_json_lines_and_the_page_shows_them()
    {
        var bind = await PostAsync(ReportService.IdBindEndpoint, ("vq_velquarUID", "100001"), ("vq_firebaseUID", "<fb&1>"), ("vq_appsflyerUID", ""));
        var ad = await PostAsync(ReportService.AdRevenueEndpoint, ("network_name", "AppLovin"), ("publisher_revenue", "0.0012"));
        var simulated = await PostAsync(ReportService.SimulatedEventEndpoint, ("service", "analytics"), ("name", "screen_shop"));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK), (bind.StatusCode, ad.StatusCode, simulated.StatusCode));

        // The list runs from oldest to newest, so index 0 is the first report posted.
        Assert.Equal([ReportService.IdBindEndpoint, ReportService.AdRevenueEndpoint, ReportService.SimulatedEventEndpoint], Reports.Reports.Select(r => r.Endpoint));
        Assert.Equal([new("vq_velquarUID", "100001"), new("vq_firebaseUID", "<fb&1>"), new("vq_appsflyerUID", "")], Reports.Reports[0].Fields);

        var lines = await File.ReadAllLinesAsync(Reports.RecordsFile!);
        Assert.Equal(3, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("id_bind", first.RootElement.GetProperty("endpoint").GetString());
            Assert.Equal(200, first.RootElement.GetProperty("status").GetInt32());
            // Fields are stored as an array of name and value pairs, so [1][1] is the value of the
            // second field, vq_firebaseUID.
            Assert.Equal("<fb&1>", first.RootElement.GetProperty("fields")[1][1].GetString());
        }

        var page = await _http.GetStringAsync(Reports.BaseUrl + "velquar/");
        // The file holds the raw value, but the page must escape it for HTML: "<fb&1>" becomes
        // "&lt;fb&amp;1&gt;".
        Assert.Contains("vq_firebaseUID = &lt;fb&amp;1&gt;", page, StringComparison.Ordinal);
        Assert.Contains("publisher_revenue = 0.0012", page, StringComparison.Ordinal);
        Assert.Contains("name = screen_shop", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_modes_answer_500_or_drop_the_connection_and_still_record_the_report()
    {
        Reports.Mode = new ReportServeMode { Status = 500 };
        var failed = await PostAsync(ReportService.IdBindEndpoint, ("vq_velquarUID", "1"));
        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);

        Reports.Mode = new ReportServeMode { Unreachable = true };
        // With no response at all, HttpClient throws instead of returning a status, and the report
        // is recorded with status 0.
        await Assert.ThrowsAsync<HttpRequestException>(() => PostAsync(ReportService.AdRevenueEndpoint, ("id", "c1")));
        Assert.Equal([500, 0], Reports.Reports.Select(r => r.Status));
    }

    [Fact]
    public async Task Only_the_latest_reports_stay_in_memory_while_the_records_file_keeps_every_one()
    {
        var sent = ReportService.KeptReports + 3;
        // Posts are awaited one by one, which fixes the order of arrival and so which reports drop
        // out.
        for (var i = 0; i < sent; i++) (await PostAsync(ReportService.SimulatedEventEndpoint, ("name", "e" + i))).Dispose();

        Assert.Equal(ReportService.KeptReports, Reports.Reports.Count);
        // Three more than the limit were sent, so e0, e1 and e2 have been pushed out and e3 is now
        // the oldest.
        Assert.Equal(new KeyValuePair<string, string>("name", "e3"), Reports.Reports[0].Fields[0]);
        Assert.Equal(sent, File.ReadLines(Reports.RecordsFile!).Count());
        Assert.Contains($"{sent} received", await _http.GetStringAsync(Reports.BaseUrl + "velquar/"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_over_16_KB_is_refused_and_not_recorded()
    {
        // The value alone is 17,408 bytes, above the limit of 16,384 before the field name is
        // added.
        var answer = await PostAsync(ReportService.IdBindEndpoint, ("vq_velquarUID", new string('x', 17 * 1024)));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Empty(Reports.Reports);
    }
}
