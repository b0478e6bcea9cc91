using System.Globalization;

namespace Rook.Host.Services;

/// <summary>The app's numeric version code: a × 1000000 + b × 1000 + c from the first three pieces of "a.b.c".</summary>
public static class VersionCode
{
    /// <summary>The code as decimal text; a version text without three numeric pieces throws a <see cref="FormatException"/>.</summary>
    public static string FromVersionText(string versionText)
    {
        var pieces = versionText.Split('.');
        if (pieces.Length < 3) throw new FormatException($"The app version \"{versionText}\" has fewer than three pieces");
        // Computed in 64 bits: large pieces give their true code instead of wrapping around.
        long code = 0;
        foreach (var piece in pieces.AsSpan(0, 3))
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                throw new FormatException($"The app version \"{versionText}\" has the piece \"{piece}\", which is not a 32-bit integer");
            code = code * 1000 + n;
        }
        return code.ToString(CultureInfo.InvariantCulture);
    }
}
