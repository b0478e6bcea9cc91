using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Rook.DevServices.Updates;

/// <summary>The part of a file an answer carries, and the status that goes with it.</summary>
internal readonly record struct ByteRange(long Start, long Count, int Status)
{
    public static ByteRange Whole(long length) => new(0, length, StatusCodes.Status200OK);

    /// <summary>
    /// One range of a Range header ("bytes=N-", "bytes=N-M" or "bytes=-N"). A header that is absent, not
    /// in bytes or asks for several ranges is ignored (the whole file); a start past the end is 416.
    /// </summary>
    public static ByteRange Parse(string? header, long length)
    {
        const string Unit = "bytes=";
        if (header == null || !header.StartsWith(Unit, StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return Whole(length);
        var rangeText = header[Unit.Length..].Trim();
        var dash = rangeText.IndexOf('-');
        if (dash < 0) return Whole(length);
        var first = rangeText[..dash].Trim();
        var last = rangeText[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!TryNumber(last, out var suffix)) return Whole(length);
            if (suffix == 0) return Unsatisfiable;
            var take = Math.Min(suffix, length);
            return new ByteRange(length - take, take, StatusCodes.Status206PartialContent);
        }
        if (!TryNumber(first, out var start)) return Whole(length);
        var end = length - 1;
        if (last.Length > 0)
        {
            if (!TryNumber(last, out var askedEnd) || askedEnd < start) return Whole(length);
            end = Math.Min(askedEnd, length - 1);
        }
        if (start >= length) return Unsatisfiable;
        return new ByteRange(start, end - start + 1, StatusCodes.Status206PartialContent);
    }

    private static ByteRange Unsatisfiable => new(0, 0, StatusCodes.Status416RangeNotSatisfiable);

    private static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
