using System.Text.Json;

namespace Rook.Host.Services;

/// <summary>The store's receipt envelope: the store's name, its transaction id and the store's own receipt; members not present stay absent.</summary>
public sealed class IAPReceipt
{
    public string? Store;
    public string? TransactionID;
    public string? Payload;

    /// <summary>The envelope read from <paramref name="text"/>, or null when it is not a JSON object.</summary>
    public static IAPReceipt? Parse(string? text) => JsonMembers.Read(text, m => new IAPReceipt
    {
        Store = m(nameof(Store)),
        TransactionID = m(nameof(TransactionID)),
        Payload = m(nameof(Payload)),
    });
}

/// <summary>A Google Play receipt's payload: the purchase record as Google Play issued it and its signature.</summary>
public sealed class GooglePayload
{
    public string? json;
    public string? signature;

    public static GooglePayload? Parse(string? text) => JsonMembers.Read(text, m => new GooglePayload
    {
        json = m(nameof(json)),
        signature = m(nameof(signature)),
    });
}

/// <summary>Fills a record from a JSON object's string members by name.</summary>
internal static class JsonMembers
{
    /// <summary>The record <paramref name="fill"/> makes from the object's text members, or null when the text is not a JSON object.</summary>
    public static T? Read<T>(string? text, Func<Func<string, string?>, T> fill) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            return fill(name => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether the text is a JSON object that has the member <paramref name="name"/>.</summary>
    public static bool Has(string? text, string name)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
