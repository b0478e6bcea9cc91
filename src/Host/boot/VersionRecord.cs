using System.Text;
using System.Text.Json;

namespace Rook.Host.Boot;

/// <summary>Reads the JSON of a version record: fields by member name, other members ignored, absent ones left at their defaults.</summary>
internal static class VersionRecord
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record in UTF-8 JSON; text that is not one JSON object of the record raises a <see cref="FormatException"/>.</summary>
    public static T Parse<T>(byte[] utf8, string source) where T : class => Parse<T>(Encoding.UTF8.GetString(utf8), source);

    public static T Parse<T>(string json, string source) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new FormatException($"{source} holds null, not a {typeof(T).Name} record");
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{source} is not a {typeof(T).Name} record: {ex.Message}", ex);
        }
    }
}
