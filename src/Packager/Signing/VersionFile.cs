using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rook.Packager.Cli;

namespace Rook.Packager.Signing;

/// <summary>The content of a version file: the UTF-8 JSON object {"ver": "1.2.3"}.</summary>
public static class VersionFile
{
    /// <summary>The JSON of a version; anything other than dot-separated 32-bit decimal integers is refused.</summary>
    public static byte[] Content(string ver)
    {
        var parts = ver.Split('.');
        if (ver.Length == 0 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit) || !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            throw new UsageException($"\"{ver}\" is not a version of dot-separated decimal numbers such as 1.2.3");
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { ["ver"] = ver }));
    }

    /// <summary>The "ver" of a version.json file ({"ver": "1.2.3"}).</summary>
    public static string ReadVer(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"Give --ver, or put {PackageBuilder.VersionSourceFile} ({{\"ver\":\"1.0.0\"}}) in {Path.GetDirectoryName(path)}");
        return Member(path, "ver") ?? throw new UsageException($"{path} has no \"ver\"");
    }

    /// <summary>The app versions an update applies to: version.json's "appMin" and "appMax", empty when absent (no bound).</summary>
    public static (string AppMin, string AppMax) ReadAppRange(string path)
    {
        var min = Member(path, "appMin") ?? "";
        var max = Member(path, "appMax") ?? "";
        // Checked as versions are; an empty bound is open.
        if (min.Length > 0) Content(min);
        if (max.Length > 0) Content(max);
        return (min, max);
    }

    private static string? Member(string path, string name)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?[name]?.GetValue<string>();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw new UsageException($"{path} does not hold {{\"ver\": \"...\"}} with text members: {ex.Message}");
        }
    }
}
