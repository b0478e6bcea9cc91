using NLua;
using NLua.Exceptions;
using NLua.Method;

namespace Rook.Host.Script;

/// <summary>
/// Turns script functions into the host's callback delegates. Each shape of the lists gets an
/// adapter; calling the delegate calls the script function, converting flag lists to Lua arrays and
/// tables back to Lua tables, and a script error comes back as <see cref="ScriptException"/> with the
/// Lua traceback in its message (the caller's frame loop logs it; the callback stays set).
/// </summary>
internal static class CallbackAdapters
{
    private static readonly Type[] Actions = [typeof(ActionAdapter), typeof(ActionAdapter<>), typeof(ActionAdapter<,>), typeof(ActionAdapter<,,>), typeof(ActionAdapter<,,,>)];
    private static readonly Type[] Funcs = [typeof(FuncAdapter<>), typeof(FuncAdapter<,>), typeof(FuncAdapter<,,>), typeof(FuncAdapter<,,,>)];

    public static Type For(Type shape)
    {
        if (shape == typeof(ScriptIterator)) return typeof(IteratorAdapter);
        var invoke = shape.GetMethod("Invoke") ?? throw new ArgumentException($"{shape} is not a delegate type");
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (parameters.Any(p => p.IsByRef)) throw new ArgumentException($"Callback shape {shape} has by-reference parameters");
        if (invoke.ReturnType == typeof(void))
        {
            if (parameters.Length >= Actions.Length) throw new ArgumentException($"Callback shape {shape} has too many parameters");
            return parameters.Length == 0 ? Actions[0] : Actions[parameters.Length].MakeGenericType(parameters);
        }
        if (parameters.Length >= Funcs.Length) throw new ArgumentException($"Callback shape {shape} has too many parameters");
        return Funcs[parameters.Length].MakeGenericType([.. parameters, invoke.ReturnType]);
    }

    internal static object[] Call(LuaFunction function, params object?[] args)
    {
        // The binding library reuses a method's argument conversions from its previous call, so a nil
        // passed where a function went before arrives as a callback without a function: an absent
        // callback, which is simply not called.
        if (function == null) return [];
        var env = ScriptEnvironment.Current ?? throw new InvalidOperationException("The script environment is gone");
        for (var i = 0; i < args.Length; i++) args[i] = ScriptValues.ToScript(env, args[i]);
        try
        {
            return function.Call(args!);
        }
        catch (LuaScriptException ex)
        {
            throw ScriptException.From(ex);
        }
    }

    internal static TResult Call<TResult>(LuaFunction function, params object?[] args)
    {
        var results = Call(function, args);
        return (TResult)ScriptValues.FromScript(results.Length > 0 ? results[0] : null, typeof(TResult), "the result")!;
    }
}

internal sealed class ActionAdapter : LuaDelegate
{
    public void CallFunction() => CallbackAdapters.Call(Function);
}

internal sealed class ActionAdapter<T1> : LuaDelegate
{
    public void CallFunction(T1 a) => CallbackAdapters.Call(Function, a);
}

internal sealed class ActionAdapter<T1, T2> : LuaDelegate
{
    public void CallFunction(T1 a, T2 b) => CallbackAdapters.Call(Function, a, b);
}

internal sealed class ActionAdapter<T1, T2, T3> : LuaDelegate
{
    public void CallFunction(T1 a, T2 b, T3 c) => CallbackAdapters.Call(Function, a, b, c);
}

internal sealed class ActionAdapter<T1, T2, T3, T4> : LuaDelegate
{
    public void CallFunction(T1 a, T2 b, T3 c, T4 d) => CallbackAdapters.Call(Function, a, b, c, d);
}

internal sealed class FuncAdapter<TResult> : LuaDelegate
{
    public TResult CallFunction() => CallbackAdapters.Call<TResult>(Function);
}

internal sealed class FuncAdapter<T1, TResult> : LuaDelegate
{
    public TResult CallFunction(T1 a) => CallbackAdapters.Call<TResult>(Function, a);
}

internal sealed class FuncAdapter<T1, T2, TResult> : LuaDelegate
{
    public TResult CallFunction(T1 a, T2 b) => CallbackAdapters.Call<TResult>(Function, a, b);
}

internal sealed class FuncAdapter<T1, T2, T3, TResult> : LuaDelegate
{
    public TResult CallFunction(T1 a, T2 b, T3 c) => CallbackAdapters.Call<TResult>(Function, a, b, c);
}

/// <summary>The "iterator" shape: the script function is the body of a coroutine resumed once per call.</summary>
internal sealed class IteratorAdapter : LuaDelegate
{
    private LuaFunction? _stepper;

    public bool CallFunction()
    {
        _stepper ??= (ScriptEnvironment.Current ?? throw new InvalidOperationException("The script environment is gone")).MakeStepper(Function);
        return CallbackAdapters.Call<bool>(_stepper);
    }
}
