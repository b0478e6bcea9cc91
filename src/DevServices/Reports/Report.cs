namespace Rook.DevServices.Reports;

/// <summary>One report as received: the endpoint ("id_bind" or "ad_plat"), its form fields in order, when it came and the status answered.</summary>
public sealed record Report(string Endpoint, IReadOnlyList<KeyValuePair<string, string>> Fields, DateTimeOffset Received, int Status)
{
    public string? Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value;
}
