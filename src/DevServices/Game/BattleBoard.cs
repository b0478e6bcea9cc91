namespace Rook.DevServices.Game;

/// <summary>
/// The battles reported to the game server since it started, shared by every connection: each player's
/// kills in all and latest battle, each hero's best score, and the heroes ranked by their best (1 is the
/// top; equal bests share a rank). A battle is known by the id its reports carry, so one that goes on over
/// a new connection counts each kill once. It keeps at most <see cref="MaxNames"/> players and as many
/// heroes, so a client inventing names cannot grow it without end.
/// </summary>
public sealed class BattleBoard
{
    public const int MaxNames = 10_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, PlayerRecord> _players = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _bestByHero = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes a report of battle <paramref name="battle"/> after a kill: its kills and score so far. Within one
    /// battle the kills go up and the score does not go down; a new battle counts all its kills.
    /// </summary>
    public BattleReportResult Record(string player, string battle, string hero, int kills, long score)
    {
        lock (_lock)
        {
            var knownPlayer = _players.TryGetValue(player, out var record);
            var knownHero = _bestByHero.TryGetValue(hero, out var best);
            if ((!knownPlayer && _players.Count >= MaxNames) || (!knownHero && _bestByHero.Count >= MaxNames))
                return BattleReportResult.Refused($"the board is full ({MaxNames} players or heroes)");
            var newKills = kills;
            if (knownPlayer && record.Battle == battle)
            {
                if (kills <= record.Kills || score < record.Score || hero != record.Hero)
                    return BattleReportResult.Refused($"within battle {battle} the kills go up ({record.Kills} so far), the score does not go down and the hero stays {record.Hero}");
                newKills = kills - record.Kills;
            }
            _players[player] = new PlayerRecord(record.TotalKills + newKills, battle, hero, kills, score);
            _bestByHero[hero] = best = Math.Max(best, score);
            var rank = 1 + _bestByHero.Values.Count(other => other > best);
            return BattleReportResult.Accepted(new BattleStanding(record.TotalKills + newKills, best, rank, _bestByHero.Count));
        }
    }

    private readonly record struct PlayerRecord(long TotalKills, string Battle, string Hero, int Kills, long Score);
}

/// <summary>Where a report leaves the player and the hero: the player's kills in all, the hero's best score, its rank among the heroes.</summary>
public readonly record struct BattleStanding(long TotalKills, long Best, int Rank, int Heroes);

/// <summary>A report's outcome: the standing it leads to, or why it was refused.</summary>
public readonly record struct BattleReportResult(BattleStanding? Standing, string Refusal)
{
    public static BattleReportResult Accepted(BattleStanding standing) => new(standing, "");

    public static BattleReportResult Refused(string why) => new(null, why);
}
