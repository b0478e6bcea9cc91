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
/// The listed shapes have generated bridges; the generic bridges below serve shapes added to the lists
/// while the program runs. Calling the delegate calls the function with no allocation of its own
/// (flag lists are copied into Lua arrays), and a script error comes back as
/// <see cref="ScriptException"/> with the traceback.
/// </summary>
internal static class ScriptCallbacks
{
    private static readonly Type[] Actions = [typeof(ActionBridge), typeof(ActionBridge<>), typeof(ActionBridge<,>), typeof(ActionBridge<,,>), typeof(ActionBridge<,,,>)];
    private static readonly Type[] Funcs = [typeof(FuncBridge<>), typeof(FuncBridge<,>), typeof(FuncBridge<,,>), typeof(FuncBridge<,,,>)];

    public static Delegate Make(Type shape, IntPtr L, int index, string what)
    {
        var env = ScriptEnvironment.Require();
        if (!env.Visibility.IsCallbackShape(shape))
            throw new ScriptBindingException($"{what} is a function, but {ScriptVisibility.DisplayName(shape)} is not a callback shape of the lists");
        var function = ScriptFunction.FromStack(L, index);
        if (shape == typeof(ScriptIterator)) return new ScriptIterator(new IteratorBridge(function).Invoke);
        // Shapes added to the lists while the program runs have no generated bridge: a generic one is made for them.
        return GeneratedBindings.Bridge(shape, function) ?? Delegate.CreateDelegate(shape, Activator.CreateInstance(BridgeType(shape), function)!, "Invoke");
    }

    private static Type BridgeType(Type shape)
    {
        var invoke = shape.GetMethod("Invoke") ?? throw new ArgumentException($"{shape} is not a delegate type");
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (parameters.Any(p => p.IsByRef)) throw new ScriptBindingException($"callback shape {shape} has by-reference parameters");
        if (invoke.ReturnType == typeof(void))
        {
            if (parameters.Length >= Actions.Length) throw new ScriptBindingException($"callback shape {shape} has too many parameters");
            return parameters.Length == 0 ? Actions[0] : Actions[parameters.Length].MakeGenericType(parameters);
        }
        if (parameters.Length >= Funcs.Length) throw new ScriptBindingException($"callback shape {shape} has too many parameters");
        return Funcs[parameters.Length].MakeGenericType([.. parameters, invoke.ReturnType]);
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

internal sealed class ActionBridge(ScriptFunction function) : IScriptBridge
{
    public ScriptFunction Function => function;

    public void Invoke()
    {
        var top = function.Begin(out var L);
        ScriptFunction.Call(L, top, 0, 0);
        lua_settop(L, top);
    }
}

internal sealed class ActionBridge<T1>(ScriptFunction function) : IScriptBridge
{
    public ScriptFunction Function => function;

    public void Invoke(T1 a)
    {
        var top = function.Begin(out var L);
        ScriptMarshal.PushArgument(L, a);
        ScriptFunction.Call(L, top, 1, 0);
        lua_settop(L, top);
    }
}

internal sealed class ActionBridge<T1, T2>(ScriptFunction function) : IScriptBridge
{
    public ScriptFunction Function => function;

    public void Invoke(T1 a, T2 b)
    {
        var top = function.Begin(out var L);
        ScriptMarshal.PushArgument(L, a);
        ScriptMarshal.PushArgument(L, b);
        ScriptFunction.Call(L, top, 2, 0);
        lua_settop(L, top);
    }
}

internal sealed class ActionBridge<T1, T2, T3>(ScriptFunction function) : IScriptBridge
{
    public ScriptFunction Function => function;

    public void Invoke(T1 a, T2 b, T3 c)
    {
        var top = function.Begin(out var L);
        ScriptMarshal.PushArgument(L, a);
        ScriptMarshal.PushArgument(L, b);
        ScriptMarshal.PushArgument(L, c);
        ScriptFunction.Call(L, top, 3, 0);
        lua_settop(L, top);
    }
}

internal sealed class ActionBridge<T1, T2, T3, T4>(ScriptFunction function) : IScriptBridge
{
    public ScriptFunction Function => function;

    public void Invoke(T1 a, T2 b, T3 c, T4 d)
    {
        var top = function.Begin(out var L);
        ScriptMarshal.PushArgument(L, a);
        ScriptMarshal.PushArgument(L, b);
        ScriptMarshal.PushArgument(L, c);
        ScriptMarshal.PushArgument(L, d);
        ScriptFunction.Call(L, top, 4, 0);
        lua_settop(L, top);
    }
}

internal sealed class FuncBridge<TResult>(ScriptFunction function) : IScriptBridge
{
    public ScriptFunction Function => function;

    public TResult Invoke()
    {
        var top = function.Begin(out var L);
        ScriptFunction.Call(L, top, 0, 1);
        return ScriptCallbacks.Result<TResult>(L, top);
    }
}

internal sealed class FuncBridge<T1, TResult>(ScriptFunction function) : IScriptBridge
{
    public ScriptFunction Function => function;

    public TResult Invoke(T1 a)
    {
        var top = function.Begin(out var L);
        ScriptMarshal.PushArgument(L, a);
        ScriptFunction.Call(L, top, 1, 1);
        return ScriptCallbacks.Result<TResult>(L, top);
    }
}

internal sealed class FuncBridge<T1, T2, TResult>(ScriptFunction function) : IScriptBridge
{
    public ScriptFunction Function => function;

    public TResult Invoke(T1 a, T2 b)
    {
        var top = function.Begin(out var L);
        ScriptMarshal.PushArgument(L, a);
        ScriptMarshal.PushArgument(L, b);
        ScriptFunction.Call(L, top, 2, 1);
        return ScriptCallbacks.Result<TResult>(L, top);
    }
}

internal sealed class FuncBridge<T1, T2, T3, TResult>(ScriptFunction function) : IScriptBridge
{
    public ScriptFunction Function => function;

    public TResult Invoke(T1 a, T2 b, T3 c)
    {
        var top = function.Begin(out var L);
        ScriptMarshal.PushArgument(L, a);
        ScriptMarshal.PushArgument(L, b);
        ScriptMarshal.PushArgument(L, c);
        ScriptFunction.Call(L, top, 3, 1);
        return ScriptCallbacks.Result<TResult>(L, top);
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
