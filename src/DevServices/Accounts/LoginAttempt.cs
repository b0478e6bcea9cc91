namespace Rook.DevServices.Accounts;

/// <summary>One login.do request as received: its form fields in order, the status answered and, when refused, why.</summary>
public sealed record LoginAttempt(IReadOnlyList<KeyValuePair<string, string>> Fields, int Status, string? Refusal)
{
    public string? Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value;
}
