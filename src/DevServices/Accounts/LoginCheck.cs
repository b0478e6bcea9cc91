using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rook.DevServices.Accounts;

/// <summary>
/// The checks of a login form: the seven fields in their order, "sid" empty, numeric "client" and "time",
/// a time within <see cref="AllowedSkew"/> of the service's clock, and the token recomputed from the
/// device id, the time and the shared salt.
/// </summary>
internal static class LoginCheck
{
    public static readonly string[] FieldNames = ["device_id", "client", "time", "sid", "code", "token", "hotVersion"];

    public static readonly TimeSpan AllowedSkew = TimeSpan.FromSeconds(300);

    /// <summary>Why the form is refused, or null when it is accepted.</summary>
    public static string? Refusal(IReadOnlyList<KeyValuePair<string, string>> fields, string salt, DateTimeOffset now)
    {
        var names = fields.Select(f => f.Key).ToArray();
        if (!names.SequenceEqual(FieldNames)) return $"the fields must be {string.Join(", ", FieldNames)} in this order, not {string.Join(", ", names)}";
        var value = fields.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        if (value["device_id"].Length == 0) return "device_id is empty";
        if (!long.TryParse(value["client"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return "client is not a version code";
        if (value["sid"].Length != 0) return "sid must be empty";
        if (value["code"].Length == 0) return "code is empty";
        if (!long.TryParse(value["time"], NumberStyles.None, CultureInfo.InvariantCulture, out var time)) return "time is not whole seconds";
        if (Math.Abs(time - now.ToUnixTimeSeconds()) > AllowedSkew.TotalSeconds) return $"time is more than {AllowedSkew.TotalSeconds:0} s away from the service's clock";
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(value["device_id"] + value["time"] + salt)));
        // Fixed-time comparison: the answer's timing says nothing about how much of the token was right.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(value["token"]), Encoding.ASCII.GetBytes(expected))) return "the token does not match";
        return null;
    }
}
