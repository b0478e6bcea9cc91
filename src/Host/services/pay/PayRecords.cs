using System.Text.Encodings.Web;
using System.Text.Json;

namespace Rook.Host.Services;

/// <summary>The pay service's answer; a missing member leaves its default (absent text, status 0).</summary>
public sealed class PayInfo
{
    public string? msg;
    public string? orderId;
    public int status;

    /// <summary>The answer read from <paramref name="text"/>, or null when it is not a JSON object or its "status" is not a whole number.</summary>
    public static PayInfo? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var info = new PayInfo
            {
                msg = Text(root, nameof(msg)),
                orderId = Text(root, nameof(orderId)),
            };
            if (root.TryGetProperty(nameof(status), out var statusMember))
            {
                if (statusMember.ValueKind != JsonValueKind.Number || !statusMember.TryGetInt32(out info.status)) return null;
            }
            return info;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        } : null;
}

/// <summary>
/// The stored pending receipts ("PayReceipt"): the receipt texts and, at the same positions, their
/// product ids, written without white space.
/// </summary>
public sealed class PayStoreData
{
    private static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        IncludeFields = true,
    };

    public string[] arrReceipt = [];
    public string[] arrGoodId = [];

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The record read from the stored text; an unreadable text or arrays of different lengths throw <see cref="InvalidDataException"/>.</summary>
    public static PayStoreData Parse(string text)
    {
        PayStoreData? data;
        try
        {
            data = JsonSerializer.Deserialize<PayStoreData>(text, Options);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The stored receipts are not readable: {ex.Message}", ex);
        }
        if (data?.arrReceipt == null || data.arrGoodId == null || data.arrReceipt.Length != data.arrGoodId.Length)
        {
            throw new InvalidDataException("The stored receipts do not pair each receipt with a product id");
        }
        return data;
    }
}
