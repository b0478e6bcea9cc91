using System.Text.Json.Serialization;

namespace Rook.Host.Boot;

/// <summary>The record of "/update_data": the installed app's version when the update folder was filled.</summary>
public sealed class AppVersion
{
    [JsonInclude]
    public string? app_version;
}
