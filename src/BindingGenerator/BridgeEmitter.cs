using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Rook.BindingGenerator;

/// <summary>
/// Writes the bridge of one callback shape: a class whose Invoke has the shape's signature and calls
/// the script function with typed pushes, so that a held callback costs no allocation and no
/// reflection per call.
/// </summary>
internal static class BridgeEmitter
{
    private const string Script = "global::Rook.Host.Script";

    public static string Emit(INamedTypeSymbol shape, string className)
    {
        var invoke = shape.DelegateInvokeMethod!;
        var parameters = string.Join(", ", invoke.Parameters.Select((p, i) => $"{Names.Code(p.Type)} a{i}"));
        var pushes = string.Concat(invoke.Parameters.Select((p, i) => $"        {Script}.ScriptMarshal.PushArgument<{Names.Code(p.Type)}>(L, a{i});\n"));
        var count = invoke.Parameters.Length;
        var finish = invoke.ReturnsVoid
            ? $"        {Script}.ScriptFunction.Call(L, top, {count}, 0);\n        {Script}.LuaApi.lua_settop(L, top);\n"
            : $"        {Script}.ScriptFunction.Call(L, top, {count}, 1);\n        return {Script}.ScriptCallbacks.Result<{Names.Code(invoke.ReturnType)}>(L, top);\n";
        var result = invoke.ReturnsVoid ? "void" : Names.Code(invoke.ReturnType);
        return $$"""
            file sealed class {{className}}({{Script}}.ScriptFunction function) : {{Script}}.IScriptBridge
            {
                public {{Script}}.ScriptFunction Function => function;

                public {{result}} Invoke({{parameters}})
                {
                    var top = function.Begin(out var L);
            {{pushes}}{{finish}}    }
            }

            """;
    }

    /// <summary>Whether a shape gets a generated bridge: a delegate without by-reference parameters.</summary>
    public static bool Bridgeable(ITypeSymbol shape) =>
        shape is INamedTypeSymbol { TypeKind: TypeKind.Delegate, DelegateInvokeMethod: { } invoke }
        && invoke.Parameters.All(p => p.RefKind == RefKind.None) && !invoke.ReturnsByRef;
}
