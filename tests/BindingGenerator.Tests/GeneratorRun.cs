/*
 * Compiles a test's classes in memory together with a frame that holds the type lists, runs the
 * binding generator over them, and returns its diagnostics and all generated files joined into one
 * string. Nothing is emitted or executed.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Rook.BindingGenerator.Tests;

/// <summary>Runs the binding generator over a small program that declares its own lists.</summary>
internal static class GeneratorRun
{
    /// <summary>The list holders and runtime half the generator looks for, around the classes and lists a test gives.</summary>
    private const string Frame = """
        using System;
        using System.Collections.Generic;
        namespace Rook.Host.Script
        {
            internal static partial class GeneratedBindings { }
            public static class CustomGenConfig
            {
                public static readonly List<Type> LuaCallCSharp = [LISTED];
                public static readonly List<Type> CSharpCallLua = [typeof(Action<float>)];
                public static readonly List<List<string>> BlackList = [BLOCKED];
            }
        }
        """;

    /// <summary>
    /// The listed and blocked texts are pasted into the frame as C# source, so they must be valid
    /// collection elements, such as typeof(Game.Tools) or a bracketed list of strings.
    /// </summary>
    public static (ImmutableArray<Diagnostic> Diagnostics, string Source) Run(string classes, string listed, string blocked = "")
    {
        // References the assemblies the test process itself runs with, so probes can use the
        // runtime's own types.
        var compilation = CSharpCompilation.Create(
            "Probe",
            [CSharpSyntaxTree.ParseText(Frame.Replace("LISTED", listed).Replace("BLOCKED", blocked)), CSharpSyntaxTree.ParseText(classes)],
            [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // Drivers are immutable: the results are in the one RunGenerators returns.
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator()).RunGenerators(compilation);
        var result = driver.GetRunResult();
        var source = string.Concat(result.GeneratedTrees.Select(t => t.ToString()));
        // These are the generator's diagnostics only; a compile error in the probe does not appear
        // among them.
        return (result.Diagnostics, source);
    }
}
