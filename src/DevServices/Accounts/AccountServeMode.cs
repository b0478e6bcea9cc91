namespace Rook.DevServices.Accounts;

/// <summary>
/// How the account service answers login.do or pay.do (each endpoint has its own), so tests and the developer can make every login path
/// happen. The default checks each request and answers it.
/// </summary>
public sealed record AccountServeMode
{
    public static AccountServeMode Normal { get; } = new();

    /// <summary>Drop every connection without an answer, as if the service could not be reached.</summary>
    public bool Unreachable { get; init; }

    /// <summary>Answer every request with this status and a short text body (500, 404 …).</summary>
    public int? Status { get; init; }

    /// <summary>
    /// Answer 204. HTTP gives a 204 answer no body: the server may not send one and the client would not
    /// read it, so this is what a "204 with a body" looks like on the client's side.
    /// </summary>
    public bool NoContent { get; init; }

    /// <summary>Answer 200 with a text that is not JSON.</summary>
    public bool NotJson { get; init; }

    /// <summary>Answer 200 with the empty JSON object {} (for pay.do: a reply without "status", after recording the grant).</summary>
    public bool EmptyObject { get; init; }

    /// <summary>pay.do only: refuse every receipt with this non-zero "status".</summary>
    public int? PayStatus { get; init; }

    /// <summary>Wait this long before answering (longer than the client's 30 s time-out to make it give up).</summary>
    public TimeSpan? Delay { get; init; }

    /// <summary>Answer the first N requests under this mode with 500, then answer normally.</summary>
    public int FailTimes { get; init; }
}
