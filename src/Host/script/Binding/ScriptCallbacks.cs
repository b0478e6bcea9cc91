using static Rook.Host.Script.LuaApi;

namespace Rook.Host.Script;

/// <summary>A delegate target that calls a script function.</summary>
internal interface IScriptBridge
{
    ScriptFunction Function { get; }
}

/// <summary>
/// Turns script functions into the host's callback delegates. A function becomes the delegate of the
/// parameter's shape, which must be one of the callback shapes of the lists; nil becomes no delegate.
/// The listed shapes have bridges generated with the bindings (the iterator shape has its own, below).
/// Calling the delegate calls the function with no allocation of its own (flag lists are copied into
/// Lua arrays), and a script error comes back as <see cref="ScriptException"/> with the traceback.
/// </summary>
internal static class ScriptCallbacks
{
    public static Delegate Make(Type shape, IntPtr L, int index, string what)
    {
        var env = ScriptEnvironment.Require();
        if (!env.Visibility.IsCallbackShape(shape))
            throw new ScriptBindingException($"{what} is a function, but {ScriptVisibility.DisplayName(shape)} is not a callback shape of the lists");
        var function = ScriptFunction.FromStack(L, index);
        if (shape == typeof(ScriptIterator)) return new ScriptIterator(new IteratorBridge(function).Invoke);
        return GeneratedBindings.Bridge(shape, function)
            ?? throw new ScriptBindingException($"{what} is a function, but {ScriptVisibility.DisplayName(shape)} has no bridge: callback shapes are bridged when the host is built, so a shape added to the lists while the program runs cannot be used");
    }

    /// <summary>Reads the one result of a finished call and restores the stack.</summary>
    internal static TResult Result<TResult>(IntPtr L, int top)
    {
        try
        {
            return ScriptMarshal.To<TResult>(L, -1, "the result");
        }
        catch (ScriptBindingException ex)
        {
            throw new ScriptException("a script callback answered wrongly: " + ex.Message);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}

/// <summary>The "iterator" shape: the script function is the body of a coroutine resumed once per call.</summary>
internal sealed class IteratorBridge(ScriptFunction function) : IScriptBridge
{
    private ScriptFunction? _stepper;

    public ScriptFunction Function => function;

    public bool Invoke()
    {
        _stepper ??= function.Environment.MakeStepper(function);
        var top = _stepper.Begin(out var L);
        ScriptFunction.Call(L, top, 0, 1);
        return ScriptCallbacks.Result<bool>(L, top);
    }
}
