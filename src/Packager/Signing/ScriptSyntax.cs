using System.Text;
using KeraLua;
using Rook.Packager.Cli;

namespace Rook.Packager.Signing;

/// <summary>Compiles Lua sources with the Lua 5.4 parser the game runs, so a syntax error is found while packaging.</summary>
public static class ScriptSyntax
{
    /// <summary>Throws a <see cref="UsageException"/> naming every file that does not compile, as "file:line: message".</summary>
    public static void Check(IEnumerable<string> files)
    {
        using var lua = new Lua(openLibs: false) { Encoding = Encoding.UTF8 };
        var problems = new List<string>();
        foreach (var file in files)
        {
            var status = lua.LoadBuffer(File.ReadAllBytes(file), "@" + Shown(file), "t");
            if (status != LuaStatus.OK) problems.Add(lua.ToString(-1, false) ?? $"{Shown(file)}: does not compile ({status})");
            lua.SetTop(0);
        }
        if (problems.Count > 0) throw new UsageException($"Scripts that do not compile ({problems.Count}):\n" + string.Join("\n", problems));
    }

    /// <summary>A source path as a developer reads it: relative to the working directory when it lies below it.</summary>
    private static string Shown(string file)
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, file);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? file : relative.Replace('\\', '/');
    }
}
