namespace Rook.DevServices.Reports;

/// <summary>How the report service answers, so every outcome of a report can be made to happen. The default records and answers 200.</summary>
public sealed record ReportServeMode
{
    public static ReportServeMode Normal { get; } = new();

    /// <summary>Drop every connection without an answer, as if the service could not be reached.</summary>
    public bool Unreachable { get; init; }

    /// <summary>Answer every report with this status and a short text body (500 …).</summary>
    public int? Status { get; init; }
}
