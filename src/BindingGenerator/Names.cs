using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Rook.BindingGenerator;

/// <summary>How generated code and black-list entries name types.</summary>
internal static class Names
{
    private static readonly SymbolDisplayFormat Qualified = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    /// <summary>The type as generated code writes it: fully qualified, without nullable annotations.</summary>
    public static string Code(ITypeSymbol type) =>
        type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>The names a black-list entry may give the type: the runtime's full name, or as C# writes it.</summary>
    public static HashSet<string> Metadata(ITypeSymbol type)
    {
        var names = new HashSet<string> { type.ToDisplayString(Qualified) };
        var nested = type.Name;
        for (var outer = type.ContainingType; outer != null; outer = outer.ContainingType) nested = outer.Name + "+" + nested;
        var ns = type.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        names.Add(ns + nested);
        return names;
    }

    /// <summary>How scripts and error messages name the class: its plain name.</summary>
    public static string Script(ITypeSymbol type) => type.Name;

    public static string Literal(string text) => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(text, quote: true);

    public static string Identifier(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;
}
