using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rook.Host.Services;

/// <summary>
/// The login reply as it may be written to the log: the values of "sid" and of every member whose name
/// holds "token" or "password" (any letter case, at any depth) are masked. A text that is not JSON is
/// written as it is; JSON that cannot be masked (an object naming a member twice) is not written at all.
/// </summary>
public static class LoginReplyLog
{
    public const string Mask = "***";

    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Masked(string reply)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(reply);
        }
        catch (JsonException)
        {
            return reply;
        }
        if (root == null) return reply;
        try
        {
            MaskWithin(root);
            return root.ToJsonString(WriteOptions);
        }
        catch (ArgumentException)
        {
            // JsonObject refuses a member named twice only when the object is first read.
            return $"(a reply of {reply.Length} characters that names a member twice, not shown)";
        }
    }

    private static bool IsSecret(string name) =>
        name.Equals("sid", StringComparison.OrdinalIgnoreCase)
        || name.Contains("token", StringComparison.OrdinalIgnoreCase)
        || name.Contains("password", StringComparison.OrdinalIgnoreCase);

    private static void MaskWithin(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToArray())
                {
                    if (IsSecret(name)) obj[name] = Mask;
                    else if (obj[name] is { } child) MaskWithin(child);
                }
                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    if (child != null) MaskWithin(child);
                }
                break;
        }
    }
}
