using Rook.Engine;
using Rook.Host.Script;

namespace Rook.Host.UI;

/// <summary>Lookups of child objects and components into script tables, so the scripts name them once.</summary>
public static partial class Util
{
    /// <summary>Sets one field of <paramref name="tb"/> per ';'-separated path that finds a descendant, keyed by the descendant's own name.</summary>
    public static void RegisterChild(SceneObject? gameObject, string? child, ScriptTable? tb)
    {
        if (tb == null || string.IsNullOrEmpty(child)) return;
        if (!CheckObject(nameof(RegisterChild), gameObject)) return;
        foreach (var found in FindDescendants(gameObject!, child, ';')) tb.Set(found.Name, found);
    }

    /// <summary>
    /// Fills <paramref name="tb"/> with components by kind name. Each ';'-separated entry is a kind K,
    /// optionally followed by '@' and '&amp;'-separated child paths: the object's own K goes to field K,
    /// each listed child's K to field "childName_K".
    /// </summary>
    public static void RegisterComponents(SceneObject? gameObject, string? child, ScriptTable? tb)
    {
        if (tb == null || string.IsNullOrEmpty(child)) return;
        if (!CheckObject(nameof(RegisterComponents), gameObject)) return;
        foreach (var entry in child.Split(';'))
        {
            var parts = entry.Split('@');
            var kind = parts[0];
            if (gameObject!.GetComponent(kind) is { } own) tb.Set(kind, own);
            if (parts.Length < 2 || parts[1].Length == 0) continue;
            foreach (var found in FindDescendants(gameObject, parts[1], '&'))
            {
                if (found.GetComponent(kind) is { } component) tb.Set($"{found.Name}_{kind}", component);
            }
        }
    }
}
