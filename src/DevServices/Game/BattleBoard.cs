namespace Rook.DevServices.Game;

/// <summary>
/// The battles reported to the game server since it started, shared by every connection: each player's
/// kills in all, each hero's best score, and the heroes ranked by their best (1 is the top; equal bests
/// share a rank). It keeps at most <see cref="MaxNames"/> players and as many heroes, so a client
/// inventing names cannot grow it without end.
/// </summary>
public sealed class BattleBoard
{
    public const int MaxNames = 10_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, long> _killsByPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _bestByHero = new(StringComparer.Ordinal);

    /// <summary>Adds <paramref name="newKills"/> to the player's kills and the battle's score to the hero's; null when the board is full.</summary>
    public BattleStanding? Record(string player, string hero, int newKills, long score)
    {
        lock (_lock)
        {
            var knownPlayer = _killsByPlayer.TryGetValue(player, out var kills);
            var knownHero = _bestByHero.TryGetValue(hero, out var best);
            if ((!knownPlayer && _killsByPlayer.Count >= MaxNames) || (!knownHero && _bestByHero.Count >= MaxNames)) return null;
            _killsByPlayer[player] = kills += newKills;
            _bestByHero[hero] = best = Math.Max(best, score);
            var rank = 1 + _bestByHero.Values.Count(other => other > best);
            return new BattleStanding(kills, best, rank, _bestByHero.Count);
        }
    }
}

/// <summary>Where a report leaves the player and the hero: the player's kills in all, the hero's best score, its rank among the heroes.</summary>
public readonly record struct BattleStanding(long TotalKills, long Best, int Rank, int Heroes);
