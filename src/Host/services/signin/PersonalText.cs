namespace Rook.Host.Services;

/// <summary>
/// Personal data as the log shows it: whether it is there and how long it is, never the text (e-mail
/// addresses, names, platform user ids, push tokens). The scripts still get the values themselves.
/// </summary>
public static class PersonalText
{
    public static string Masked(string? text) => string.IsNullOrEmpty(text) ? "<none>" : $"<{text.Length} chars>";
}
