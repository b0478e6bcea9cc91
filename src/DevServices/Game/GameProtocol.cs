namespace Rook.DevServices.Game;

/// <summary>
/// The development game server's protocol numbers (see README.md beside this project). The first frame
/// of a connection picks its behaviour: a protocol from 9001 to 9006 selects that test mode, any other
/// protocol starts the game mode, in which login, heartbeat, compressed echo, news and battle reports are
/// answered and everything else echoed.
/// </summary>
public static class GameProtocol
{
    /// <summary>Body: the player's name. Answered with <see cref="LoginReply"/>.</summary>
    public const int Login = 100;

    /// <summary>Body: JSON {"result":"ok","uid":N,"name":"...","serverTime":unix seconds} or {"result":"error","message":"..."}.</summary>
    public const int LoginReply = 101;

    /// <summary>Body: anything; answered with <see cref="HeartbeatReply"/> carrying the same body.</summary>
    public const int Heartbeat = 102;

    public const int HeartbeatReply = 103;

    /// <summary>Body: any text; answered with <see cref="CompressedEchoReply"/>, flag 1 set and the body as a zlib stream.</summary>
    public const int CompressedEcho = 104;

    public const int CompressedEchoReply = 105;

    /// <summary>Body: how many news items, 1 to <see cref="MaxNewsItems"/>; answered by that many <see cref="NewsPush"/> frames.</summary>
    public const int NewsRequest = 106;

    /// <summary>Body: "news I/N: …", one frame per item.</summary>
    public const int NewsPush = 107;

    public const int MaxNewsItems = 20;

    /// <summary>
    /// Body: JSON {"battle":"id","hero":"Tide","kills":K,"score":S}: the battle's kills and score after a kill
    /// (K from 1 to <see cref="MaxBattleKills"/>, S from 0 to <see cref="MaxBattleScore"/>; the battle's id and
    /// the hero's name 1 to <see cref="MaxBattleName"/> characters). After a login only. Within a battle (the
    /// same id as the player's last report) the kills go up, the score does not go down and the hero stays; a
    /// new id starts a new battle, all its kills counting. Answered with <see cref="BattleResult"/>, or
    /// <see cref="Error"/> naming what is wrong.
    /// </summary>
    public const int BattleReport = 108;

    /// <summary>
    /// Pushed after each accepted <see cref="BattleReport"/>: JSON {"hero":…,"kills":K,"score":S,"totalKills":T,
    /// "best":B,"rank":R,"heroes":N}: the player's kills in all (every connection of that name since the
    /// server started), the hero's best score, its rank among the N heroes reported (1 is the best).
    /// </summary>
    public const int BattleResult = 109;

    public const int MaxBattleKills = 1_000_000;
    public const int MaxBattleScore = 1_000_000_000;
    public const int MaxBattleName = 32;

    /// <summary>Sent by the server when a mode's parameters are unusable; body: the reason.</summary>
    public const int Error = 9000;

    /// <summary>Every frame, this one included, comes back with the same protocol, flags and body.</summary>
    public const int ModeEcho = 9001;

    /// <summary>Every frame, this one included, comes back with flag 1 set to 1 and its body as a zlib stream.</summary>
    public const int ModeCompressedEcho = 9002;

    /// <summary>
    /// Body {"count":N,"size":S}: N frames of this protocol with S-byte bodies ("0:xxx…", "1:xxx…"). Every
    /// later frame of this protocol pushes again; frames of other protocols are echoed.
    /// </summary>
    public const int ModePush = 9003;

    /// <summary>Echo, with every reply written in chunks of 1 to 7 bytes with a pause of 1 to 3 ms after each.</summary>
    public const int ModeChunked = 9004;

    /// <summary>Body {"bytes":N}: the first N bytes of a frame of this protocol (64-byte body), then the server closes.</summary>
    public const int ModeCloseAfter = 9005;

    /// <summary>
    /// Body {"kind":K}: one broken frame of this protocol, then echo. K is "negativeLength" (a header with
    /// length -1), "corruptZlib" (flag 1 set, a zlib body with a wrong trailer), "bomb" (flag 1 set, a zlib
    /// body of about 65 KB that inflates to 64 MiB) or "hugeLength" (a header announcing 2,100,000,001
    /// bytes, then 4 KB of its body) or "shortBody" (a header announcing 1,000 bytes, then 10 of them and
    /// silence: whatever follows is read as the rest of that body).
    /// </summary>
    public const int ModeBadFrame = 9006;

    /// <summary>Nothing ever comes back: every frame is read, none is answered, the connection stays open.</summary>
    public const int ModeSilent = 9007;

    /// <summary>The server resets the connection (a TCP reset, not a close) as soon as this frame arrives.</summary>
    public const int ModeReset = 9008;
}
