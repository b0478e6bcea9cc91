/*
 * Reads a request body into memory up to a fixed limit, decodes it as UTF-8 and splits it into
 * pairs, kept as a list because login.do and pay.do both check the order of the names.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Rook.DevServices.Accounts;

internal static class FormFields
{
    private const int MaxFormBytes = 16 * 1024;

    /// <summary>The URL-encoded form's fields in the order sent, or null when the body is longer than 16 KB.</summary>
    public static async Task<IReadOnlyList<KeyValuePair<string, string>>?> ReadAsync(HttpRequest request)
    {
        using var body = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
        {
            // Tested before the write, so exactly 16384 bytes still pass and one more gives null.
            if (body.Length + read > MaxFormBytes) return null;
            body.Write(buffer, 0, read);
        }
        var fields = new List<KeyValuePair<string, string>>();
        using var reader = new FormReader(Encoding.UTF8.GetString(body.ToArray()));
        while (reader.ReadNextPair() is { } pair) fields.Add(pair);
        return fields;
    }
}
