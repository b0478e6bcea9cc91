using System.Collections;

namespace Rook.Host.Script;

/// <summary>
/// The "iterator" callback shape: a script routine. Each call resumes it once; it answers true while
/// the routine has more to do and false once it has ended.
/// </summary>
public delegate bool ScriptIterator();

public static class ScriptIteratorExtensions
{
    /// <summary>The routine as an engine routine body: resumed at its start and then once per frame.</summary>
    public static IEnumerator AsRoutine(this ScriptIterator step)
    {
        while (step()) yield return null;
    }
}
