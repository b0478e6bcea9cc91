namespace Rook.Host.Script;

/// <summary>
/// The Lua metamethods of the C# operators scripts use. Compiled into the host and into the binding
/// generator, so that generated and reflected bindings agree.
/// </summary>
internal static class OperatorMetamethods
{
    /// <summary>The metamethod of an operator method ("op_Addition" → "__add"), or null for operators scripts do not use.</summary>
    public static string? Of(string operatorMethod) => operatorMethod switch
    {
        "op_Addition" => "__add",
        "op_Subtraction" => "__sub",
        "op_Multiply" => "__mul",
        "op_Division" => "__div",
        "op_UnaryNegation" => "__unm",
        _ => null,
    };
}
