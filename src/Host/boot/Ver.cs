using System.Globalization;
using System.Text.Json.Serialization;

namespace Rook.Host.Boot;

/// <summary>The record of a version file: the script version as dot-separated decimal parts.</summary>
public sealed class Ver
{
    [JsonInclude]
    public string ver = "";

    /// <summary>Positive when <paramref name="other"/> is the greater version, negative when this one is, 0 when equal.</summary>
    public int Compare(Ver other) => CompareTexts(ver, other.ver);

    /// <summary>
    /// Compares two version texts a and b: equal texts give 0; an empty or missing a gives 1, an empty or
    /// missing b −1; more parts is greater whatever the values; otherwise the first differing part decides,
    /// as b − a. A part that is not a signed 32-bit decimal integer raises a <see cref="FormatException"/>.
    /// </summary>
    internal static int CompareTexts(string? a, string? b)
    {
        if (string.Equals(a, b, StringComparison.Ordinal)) return 0;
        if (string.IsNullOrEmpty(a)) return 1;
        if (string.IsNullOrEmpty(b)) return -1;
        var partsA = a.Split('.');
        var partsB = b.Split('.');
        if (partsA.Length != partsB.Length) return partsB.Length - partsA.Length;
        for (var i = 0; i < partsA.Length; i++)
        {
            var valueB = ParsePart(partsB[i], b);
            var valueA = ParsePart(partsA[i], a);
            // Clamped: the difference of two extreme parts does not fit 32 bits, and only its sign matters.
            if (valueA != valueB) return (int)Math.Clamp((long)valueB - valueA, int.MinValue, int.MaxValue);
        }
        return 0;
    }

    /// <summary>True when the text is empty or every part is a signed 32-bit decimal integer.</summary>
    internal static bool IsWellFormed(string? text) =>
        string.IsNullOrEmpty(text) || text.Split('.').All(p => TryParsePart(p, out _));

    private static int ParsePart(string part, string text) =>
        TryParsePart(part, out var value) ? value : throw new FormatException($"Version \"{text}\" has a part \"{part}\" that is not a decimal integer");

    private static bool TryParsePart(string part, out int value) =>
        int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
