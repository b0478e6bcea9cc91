/*
 * Turns the lists declared in the holder classes' source into symbols and texts that can be
 * queried. Read walks the holders' fields, and Take sorts each initializer by field name into one
 * of four collections. Nothing is executed: only what is written in an initializer is found, so
 * entries added at run time stay out. IsBlocked answers from the collected black list, matching
 * types through Names.Metadata.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Rook.BindingGenerator;

/// <summary>
/// The script-visible lists as the compiler sees them: the typeof(...) entries and black-list texts
/// written in the field initializers of the two list holders, and the engine classes' static companions.
/// </summary>
internal sealed class ScriptLists
{
    private static readonly string[] Holders = ["Rook.Host.Script.CustomGenConfig", "Rook.Host.Script.ZGenConfig", "Rook.Host.Script.EngineStatics"];

    public List<(INamedTypeSymbol Type, Location Where)> Classes { get; } = [];

    public HashSet<ITypeSymbol> Shapes { get; } = new(SymbolEqualityComparer.Default);

    public List<INamedTypeSymbol> Kept { get; } = [];

    /// <summary>
    /// Each entry is a type name, a member name, then optional parameter type names. Take admits
    /// none shorter than two texts, so IsBlocked can index entry[1] unchecked.
    /// </summary>
    public List<List<string>> BlackList { get; } = [];

    public static ScriptLists Read(Compilation compilation)
    {
        var lists = new ScriptLists();
        foreach (var holderName in Holders)
        {
            // A holder the compilation cannot resolve adds nothing; the others are still read.
            if (compilation.GetTypeByMetadataName(holderName) is not { } holder) continue;
            foreach (var field in holder.GetMembers().OfType<IFieldSymbol>())
            {
                foreach (var reference in field.DeclaringSyntaxReferences)
                {
                    if (reference.GetSyntax() is not VariableDeclaratorSyntax { Initializer.Value: { } value }) continue;
                    var model = compilation.GetSemanticModel(value.SyntaxTree);
                    lists.Take(field.Name, value, model);
                }
            }
        }
        return lists;
    }

    /// <summary>Whether a black-list entry names the member: all its overloads, or the one with these parameter types.</summary>
    public bool IsBlocked(ITypeSymbol owner, string member, IEnumerable<ITypeSymbol>? parameters = null)
    {
        var ownerNames = Names.Metadata(owner);
        foreach (var entry in BlackList)
        {
            if (entry[1] != member || !ownerNames.Contains(entry[0])) continue;
            // Without parameters the name alone decides, even for an entry that lists some.
            // Otherwise an entry of four texts matches only exactly two parameters, compared in
            // order.
            if (entry.Count == 2 || parameters == null) return true;
            var given = parameters.ToList();
            if (entry.Count - 2 == given.Count && given.Select((p, i) => Names.Metadata(p).Contains(entry[i + 2])).All(x => x)) return true;
        }
        return false;
    }

    private void Take(string list, ExpressionSyntax value, SemanticModel model)
    {
        switch (list)
        {
            case "LuaCallCSharp" or "TweenClasses" or "Companions":
                // The first mention of a type wins, so Where keeps its earliest typeof.
                foreach (var (type, where) in TypeOfs(value, model))
                    if (!Classes.Any(c => SymbolEqualityComparer.Default.Equals(c.Type, type))) Classes.Add((type, where));
                break;
            case "CSharpCallLua":
                foreach (var (type, _) in TypeOfs(value, model)) Shapes.Add(type);
                break;
            case "ReflectionUseLua":
                Kept.AddRange(TypeOfs(value, model).Select(t => t.Type));
                break;
            case "BlackList":
                // DescendantNodes excludes the value itself, so an outer collection expression is
                // not taken for an entry.
                foreach (var entry in value.DescendantNodes().OfType<CollectionExpressionSyntax>())
                {
                    var texts = entry.Elements.OfType<ExpressionElementSyntax>().Select(e => e.Expression).OfType<LiteralExpressionSyntax>().Select(l => l.Token.ValueText).ToList();
                    // An entry with any element that is not a literal is dropped whole, because a
                    // shortened one would block something else.
                    if (texts.Count >= 2 && texts.Count == entry.Elements.Count) BlackList.Add(texts);
                }
                break;
        }
    }

    /// <summary>
    /// Types that are not named types, such as arrays, are skipped.
    /// </summary>
    private static IEnumerable<(INamedTypeSymbol Type, Location Where)> TypeOfs(ExpressionSyntax value, SemanticModel model)
    {
        foreach (var typeOf in value.DescendantNodesAndSelf().OfType<TypeOfExpressionSyntax>())
            if (model.GetTypeInfo(typeOf.Type).Type is INamedTypeSymbol type) yield return (type, typeOf.GetLocation());
    }
}
