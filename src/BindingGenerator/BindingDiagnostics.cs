/*
 * Holds the build errors the script binding can report; both are enabled errors, so reporting one
 * fails the build. ClassEmitter.Usable fills CannotBind with the member as {0} and the reason as
 * {1}.
 */
using Microsoft.CodeAnalysis;

namespace Rook.BindingGenerator;

internal static class BindingDiagnostics
{
    public static readonly DiagnosticDescriptor CannotBind = new(
        "ROOKBIND001",
        "A listed member cannot be bound",
        "The script binding cannot bind {0}: {1}; change the member or black-list it in CustomGenConfig.BlackList",
        "ScriptBinding",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotAccessible = new(
        "ROOKBIND002",
        "A listed class is not accessible",
        "The script binding cannot bind {0}: the class is not public",
        "ScriptBinding",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);
}
