namespace Rook.Engine;

/// <summary>Compares the places of two transforms in a depth-first walk of the scene.</summary>
internal static class HierarchyOrder
{
    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/>, zero for the same transform.</summary>
    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        if (b.IsChildOf(a)) return -1;
        if (a.IsChildOf(b)) return 1;
        // Climb both to the children of their nearest common ancestor (or to the roots) and compare those.
        var depthA = Depth(a);
        var depthB = Depth(b);
        while (depthA > depthB)
        {
            a = a.Parent!;
            depthA--;
        }
        while (depthB > depthA)
        {
            b = b.Parent!;
            depthB--;
        }
        while (a.Parent != b.Parent)
        {
            a = a.Parent!;
            b = b.Parent!;
        }
        return a.SiblingIndex.CompareTo(b.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }
}
