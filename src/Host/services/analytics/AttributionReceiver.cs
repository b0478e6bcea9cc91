using Rook.Engine;

namespace Rook.Host.Services;

/// <summary>
/// The attribution SDK's callback receiver on the service manager's object: the SDK hands it the install's
/// conversion data text, unchanged, and it passes the text to its hook.
/// </summary>
public sealed class AttributionReceiver : Component
{
    /// <summary>Gets the conversion data text; set by the service manager.</summary>
    public Action<string>? ConversionDataHook { get; set; }

    /// <summary>Called by the SDK with its conversion data.</summary>
    public void onConversionDataSuccess(string conversionData) => ConversionDataHook?.Invoke(conversionData);
}
