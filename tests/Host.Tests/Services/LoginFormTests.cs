/*
 * Checks the pure steps of the login with no player and no network: text goes in, and the returned
 * code, form, record or masked text is compared. The version code is what the form sends as its
 * client, and the form's token is recomputed here from its parts. A reply is then read in two
 * ways, into a record for the identity and into masked text for the log. The tests share no state,
 * so their order does not matter.
 */
using System.Security.Cryptography;
using System.Text;
using Rook.Host.Services;

namespace Rook.Host.Tests.Services;

/// <summary>The pieces of the login: the version code, the form and its token, the reply record and the reply as logged.</summary>
public sealed class LoginFormTests
{
    [Theory]
    [InlineData("1.2.3", "1002003")]
    [InlineData("0.9.12", "9012")]
    [InlineData("2.10.0.7", "2010000")]
    [InlineData("3000.0.1", "3000000001")]
    [InlineData("1.-2.3", "998003")]
    public void The_version_code_comes_from_the_first_three_pieces(string version, string code) =>
        Assert.Equal(code, VersionCode.FromVersionText(version));

    /// <summary>
    /// A piece too large to parse must also surface as FormatException, not OverflowException, so a
    /// caller has one exception to handle.
    /// </summary>
    [Theory]
    [InlineData("1.2")]
    [InlineData("1.x.3")]
    [InlineData("")]
    [InlineData("1.2.3a")]
    [InlineData(" 1.2.3")]
    [InlineData("1.2.99999999999")]
    public void A_version_without_three_numeric_pieces_has_no_code(string version) =>
        Assert.Throws<FormatException>(() => VersionCode.FromVersionText(version));

    [Fact]
    public void The_form_carries_the_seven_fields_in_order_with_an_empty_sid_and_a_lower_case_token()
    {
        // The 999 milliseconds are cut off, not rounded up, so the time field reads 1766500000.
        var now = DateTimeOffset.FromUnixTimeMilliseconds(1_766_500_000_999);
        var form = LoginForm.Build("dev-1", "1002003", "s1", "1.0.7", "salt!", now);
        Assert.Equal(["device_id", "client", "time", "sid", "code", "token", "hotVersion"], form.Fields.Select(f => f.Key));
        Assert.Equal(["dev-1", "1002003", "1766500000", "", "s1"], form.Fields.Take(5).Select(f => f.Value));
        Assert.Equal("1.0.7", form.Fields[6].Value);
        // The hash covers the device id, the whole seconds and the salt, joined without
        // separators; the code and the hot version do not enter it.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("dev-11766500000salt!")));
        Assert.Equal(expected, form.Fields[5].Value);
    }

    [Fact]
    public void The_token_changes_with_the_second_and_only_then()
    {
        var second = DateTimeOffset.FromUnixTimeSeconds(1_766_500_000);
        string TokenAt(DateTimeOffset t) => LoginForm.Build("dev-1", "1", "s", "h", "salt", t).Fields[5].Value;
        Assert.Equal(TokenAt(second), TokenAt(second.AddMilliseconds(999)));
        Assert.NotEqual(TokenAt(second), TokenAt(second.AddSeconds(1)));
    }

    [Fact]
    public void The_reply_fills_the_record_by_member_name_and_leaves_missing_members_absent()
    {
        // A numeric uid is read as text, an unknown member is skipped, and an explicit null ends
        // up the same as a missing member.
        var info = PlayerInfo.Parse("""{"uid": 100001, "sid": "abc", "extra": [1], "deviceID": null}""")!;
        Assert.Equal(("100001", "abc", null, null), (info.uid, info.sid, info.httpURI, info.deviceID));
        var empty = PlayerInfo.Parse("{}")!;
        Assert.Equal((null, null, null, null), (empty.uid, empty.sid, empty.httpURI, empty.deviceID));
        // Valid JSON that is no object and text that is no JSON both give null instead of an
        // exception.
        Assert.Null(PlayerInfo.Parse("[1, 2]"));
        Assert.Null(PlayerInfo.Parse("<html>"));
    }

    /// <summary>
    /// Names match in any letter case and inside nested objects and arrays. The whole value is
    /// replaced, so the number 1 becomes the string "***", and letters such as ë must come through
    /// unescaped.
    /// </summary>
    [Theory]
    [InlineData("""{"uid":"7","sid":"s3cr3t"}""", """{"uid":"7","sid":"***"}""")]
    [InlineData("""{"user":{"accessToken":"t0k","Password":"pw","name":"Ada"}}""", """{"user":{"accessToken":"***","Password":"***","name":"Ada"}}""")]
    [InlineData("""[{"SID":1}]""", """[{"SID":"***"}]""")]
    [InlineData("not json sid=1", "not json sid=1")]
    [InlineData("""{"name":"Zoë"}""", """{"name":"Zoë"}""")]
    public void The_logged_reply_masks_the_session_and_secrets(string reply, string logged) =>
        Assert.Equal(logged, LoginReplyLog.Masked(reply));

    [Fact]
    public void A_reply_naming_a_member_twice_is_not_logged()
    {
        var logged = LoginReplyLog.Masked("""{"sid":"a","sid":"b"}""");
        Assert.DoesNotContain("\"a\"", logged, StringComparison.Ordinal);
        Assert.DoesNotContain("\"b\"", logged, StringComparison.Ordinal);
    }
}
