using System.Text.Json;

namespace Rook.Host.Services;

/// <summary>The account identity from the login reply; a member missing from the reply leaves its field absent.</summary>
public sealed class PlayerInfo
{
    public string? uid;
    public string? sid;
    public string? httpURI;
    public string? deviceID;

    /// <summary>
    /// The record filled from a reply by member name (string members as they are, numbers as their
    /// text), or null when the text is not a JSON object.
    /// </summary>
    internal static PlayerInfo? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            return new PlayerInfo
            {
                uid = Member(root, nameof(uid)),
                sid = Member(root, nameof(sid)),
                httpURI = Member(root, nameof(httpURI)),
                deviceID = Member(root, nameof(deviceID)),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Member(JsonElement root, string name) =>
        !root.TryGetProperty(name, out var value) ? null : value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
}
