using static Rook.Host.Script.LuaApi;

namespace Rook.Host.Script;

/// <summary>
/// Chooses among overloads by the Lua types of the arguments: every argument must fit its parameter,
/// and the overload whose parameters fit best wins (an integer prefers an integer parameter, a float
/// a floating one, an object its own class over a base); on a tie the first declared wins.
/// </summary>
internal static class OverloadChoice
{
    /// <summary>One entry point for a group: itself when there is one overload, else a chooser.</summary>
    public static Thunk Group(IReadOnlyList<Overload> overloads, int first) =>
        overloads.Count == 1 ? overloads[0].Call : L => Pick(L, overloads, first).Call(L);

    public static Overload Pick(IntPtr L, IReadOnlyList<Overload> overloads, int first)
    {
        var count = Math.Max(0, lua_gettop(L) - first + 1);
        Overload? best = null;
        var bestScore = -1;
        foreach (var overload in overloads)
        {
            var score = Score(L, overload, first, count);
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }
        if (best != null) return best;
        var given = string.Join(", ", Enumerable.Range(first, count).Select(i => ScriptMarshal.Describe(L, i)));
        throw new ScriptBindingException($"no overload takes ({given})");
    }

    private static int Score(IntPtr L, Overload overload, int first, int count)
    {
        var parameters = overload.Parameters;
        if (count < overload.Required || count > parameters.Length && !overload.HasParams) return -1;
        var score = 0;
        for (var i = 0; i < count; i++)
        {
            var target = overload.HasParams && i >= parameters.Length - 1 ? parameters[^1].GetElementType()! : parameters[i];
            var fit = ScriptMarshal.Fit(L, first + i, target);
            if (fit == 0) return -1;
            score += fit;
        }
        return score;
    }
}
