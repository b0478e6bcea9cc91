/*
 * Checks the binding generator by the text it emits: each test hands GeneratorRun a small C#
 * program and a list of its types, then looks for registration calls in the generated source and
 * for diagnostics. The tests cover what binds, what is left out, and what must stop the build with
 * an error. Because they compare source text, a change in the generator's formatting or argument
 * order breaks them even if the bindings still work. Numbered names such as T12 are matched by
 * pattern, or cut off after the T, so adding members to the probe does not disturb them.
 */
namespace Rook.BindingGenerator.Tests;

public sealed class BindingGeneratorTests
{
    /// <summary>
    /// Its members are chosen as cases: overloads (Pick), default values (Greet), params (Sum), a
    /// callback (OnTick), generics with and without a constraint (Tagged, Echo), extension methods,
    /// a private setter (Count) and a readonly field (Y). Changing one can break the assertions of
    /// more than one test.
    /// </summary>
    private const string Probe = """
        using System;
        namespace Game
        {
            public enum Mood { Calm = 1, Angry = 5 }
            public sealed class Box<T> { public T Value { get; set; } = default!; public T this[int i] => Value; }
            public sealed record Pair(int Left, int Right);
            public class Animal { }
            public struct Point { public float X; public readonly float Y; public Point(float x, float y) { X = x; Y = y; } public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y); }
            public static class Tools
            {
                public const int Limit = 3;
                public static int Count { get; private set; }
                public static string Name { get; set; } = "";
                public static string Pick(int value) => "int";
                public static string Pick(string value) => "string";
                public static string Greet(string name = "you", int times = 2) => name;
                public static int Sum(params int[] values) => values.Length;
                public static void OnTick(Action<float> tick) { }
                public static T Echo<T>(T value) => value;
                public static T Tagged<T>(this T animal) where T : Animal => animal;
                public static int Doubled(this Point p) => 2;
            }
        }
        """;

    /// <summary>
    /// The expected calls show the conventions of the output: the flag after a name is true for the
    /// static Count and false for the instance property Left, and an enum value is cast to long
    /// before it is boxed.
    /// </summary>
    [Fact]
    public void Ordinary_members_of_listed_classes_bind_without_diagnostics()
    {
        var (diagnostics, source) = GeneratorRun.Run(Probe, "typeof(Game.Tools), typeof(Game.Point), typeof(Game.Mood), typeof(Game.Box<int>), typeof(Game.Pair)");

        Assert.Empty(diagnostics);
        Assert.Contains("""m.Constant("Limit", (object)global::Game.Tools.Limit);""", source);
        Assert.Contains("""m.Property("Count", true, T""", source);
        Assert.Contains("""m.Method("Pick", true, T""", source);
        // Greet's first parameter is read from position 1, with its C# default written into the
        // call as a fallback.
        Assert.Contains("Optional<string>(L, 1, \"argument 'name'\", (string)(\"you\"))", source);
        Assert.Contains("Rest<int>(L, 1, \"argument 'values'\")", source);
        Assert.Contains("""m.Operator("__add", T""", source);
        Assert.Contains("""m.Constant("Angry", (object)(long)global::Game.Mood.Angry);""", source);
        Assert.Contains("if (type == typeof(global::Game.Box<int>))", source);
        Assert.Contains("ScriptMarshal.Push<int>(L, self.Value)", source);
        Assert.Contains("m.SetIndexer(T", source);
        // Echo's type parameter has no constraint that would supply a type argument, so it is left
        // out silently; Tagged is bound with its constraint, Animal, as the argument.
        Assert.DoesNotContain("Echo", source);
        Assert.Contains("global::Game.Tools.Tagged<global::Game.Animal>(a0)", source);
        Assert.Matches(@"m\.Extension\(""Tagged"", T\d+, 1, false, typeof\(global::Game\.Animal\)\);", source);
        Assert.Matches(@"m\.Extension\(""Doubled"", T\d+, 1, false, typeof\(global::Game\.Point\)\);", source);
        // The compiler adds Deconstruct and a clone method to the record Pair; neither may show up
        // in the bindings, while its declared Left does.
        Assert.DoesNotContain("Deconstruct", source);
        Assert.DoesNotContain("Clone", source);
        Assert.Contains("""m.Property("Left", false, T""", source);
        // Action<float> is in the frame's CSharpCallLua list, so OnTick's script function is
        // wrapped in a generated bridge class.
        Assert.Contains("new global::System.Action<float>(new Bridge0(function).Invoke)", source);
    }

    /// <summary>
    /// The last argument is the setter: null for Count, whose setter is private, and for the
    /// readonly field Y, but a numbered function for Name and X.
    /// </summary>
    [Fact]
    public void Read_only_members_get_no_setter()
    {
        var (_, source) = GeneratorRun.Run(Probe, "typeof(Game.Tools), typeof(Game.Point)");

        Assert.Matches(@"m\.Property\(""Count"", true, T\d+, null\);", source);
        Assert.Matches(@"m\.Property\(""Name"", true, T\d+, T\d+\);", source);
        Assert.Matches(@"m\.Property\(""Y"", false, T\d+, null\);", source);
        Assert.Matches(@"m\.Property\(""X"", false, T\d+, T\d+\);", source);
    }

    /// <summary>
    /// Parts returns a bool and has an out and a ref parameter, so the script gets 3 results: the
    /// bool, half and count. Only 2 arguments are registered, whole and count, since an out
    /// parameter takes no input.
    /// </summary>
    [Fact]
    public void Out_and_ref_parameters_come_back_as_further_results()
    {
        var (diagnostics, source) = GeneratorRun.Run(
            "namespace Game { public static class Split { public static bool Parts(int whole, out int half, ref int count) { half = whole / 2; count++; return true; } } }",
            "typeof(Game.Split)");

        Assert.Empty(diagnostics);
        Assert.Contains("global::Game.Split.Parts(a0, out a1, ref a2)", source);
        Assert.Contains("return 3;", source);
        Assert.Matches(@"m\.Method\(""Parts"", true, T\d+, 2, false, typeof\(int\), typeof\(int\)\);", source);
        Assert.Contains("m.SeveralResults(\"Parts\", true);", source);
    }

    /// <summary>
    /// Each row puts one member into Game.Bad and expects a message with the member's full name,
    /// the parameter if there is one, and the reason.
    /// </summary>
    [Theory]
    [InlineData("public static void Take(ref readonly int value) { }", "Game.Bad.Take: parameter 'value' is passed by reference")]
    [InlineData("public static void Take(Span<byte> bytes) { }", "Game.Bad.Take: parameter 'bytes' is the ref struct System.Span<byte>")]
    [InlineData("public static void Take(Func<int, bool> test) { }", "Game.Bad.Take: parameter 'test' is the delegate System.Func<int, bool>, which is not a callback shape")]
    [InlineData("public static unsafe void Take(int* p) { }", "Game.Bad.Take: parameter 'p' is a pointer")]
    [InlineData("public static ReadOnlySpan<byte> Bytes => default;", "Game.Bad.Bytes: its value is the ref struct System.ReadOnlySpan<byte>")]
    public void A_member_that_cannot_cross_fails_the_build_naming_it(string member, string message)
    {
        var (diagnostics, _) = GeneratorRun.Run($"using System; namespace Game {{ public static class Bad {{ {member} }} }}", "typeof(Game.Bad)");

        // Exactly one diagnostic: the member must be reported once, and nothing else along with
        // it.
        var error = Assert.Single(diagnostics);
        Assert.Equal("ROOKBIND001", error.Id);
        Assert.Equal(Microsoft.CodeAnalysis.DiagnosticSeverity.Error, error.Severity);
        Assert.Contains(message, error.GetMessage());
    }

    /// <summary>
    /// An entry with only class and member name blocks both overloads of Take; one that also lists
    /// parameter types blocks just the Span overload. No error may remain, although that overload
    /// would fail the build if it were not listed.
    /// </summary>
    [Theory]
    [InlineData("""["Game.Bad", "Take"]""")]
    [InlineData("""["Game.Bad", "Take", "System.Span<System.Byte>"]""")]
    public void A_black_listed_member_is_left_out_without_an_error(string entry)
    {
        var (diagnostics, source) = GeneratorRun.Run("using System; namespace Game { public static class Bad { public static void Take(Span<byte> bytes) { } public static void Take(int value) { } } }", "typeof(Game.Bad)", entry);

        Assert.Empty(diagnostics);
        // Splitting gives one piece more than there are matches, so this counts registrations of
        // Take: 1 for the entry naming Span, where the int overload stays, and 0 for the other.
        Assert.Equal(entry.Contains("Span") ? 1 : 0, source.Split("m.Method(\"Take\"").Length - 1);
    }
}
