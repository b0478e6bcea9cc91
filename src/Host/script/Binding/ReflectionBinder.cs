/*
 * Bind walks the methods, properties, fields and constructors of a type, drops those that are
 * blocked or that a Lua call cannot carry, and records the rest in a DeclaredMembers as thunks. A
 * thunk takes the Lua state, reads its arguments from the stack, runs the member and returns how
 * many results it pushed. Instance members find their object at stack index 1 and their arguments
 * from 2; static members and constructors start at 1. The member lookup happens once at bind time,
 * while Target and Arguments check and convert the stack on each call.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using static Rook.Host.Script.LuaApi;

namespace Rook.Host.Script;

/// <summary>
/// The slower run-time binding for visible classes without generated bindings (the host's other
/// public classes, and classes added to the lists while the program runs): the public members the
/// class declares, looked up once per class and called through reflection.
/// </summary>
internal static class ReflectionBinder
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static DeclaredMembers Bind(Type type, ScriptVisibility visibility)
    {
        var members = new DeclaredMembers(type);
        foreach (var declared in type.GetMethods(Declared))
        {
            var method = declared.IsGenericMethodDefinition ? ClosedOverBases(declared) : declared;
            if (method == null || !Bindable(method)) continue;
            var parameters = method.GetParameters();
            // The parameter types go along so that one overload can be blocked while its namesakes
            // stay bound.
            if (visibility.IsBlocked(type, method.Name, [.. parameters.Select(p => p.ParameterType)])) continue;
            // Property accessors also appear among the methods with special names. They are passed
            // over here because the property loop binds them; only operators with a Lua metamethod
            // are kept.
            if (method.IsSpecialName)
            {
                // Operators are static, so operands start at index 1. For __unm Lua passes the
                // operand twice, and the second copy is ignored because only as many values are
                // read as there are parameters.
                if (OperatorMetamethods.Of(method.Name) is { } metamethod)
                    members.Operator(metamethod, Call(method, parameters, 1), [.. parameters.Select(p => p.ParameterType)]);
                continue;
            }
            var call = Call(method, parameters, method.IsStatic ? 1 : 2);
            members.Method(method.Name, method.IsStatic, call, Required(parameters), HasParams(parameters), [.. parameters.Select(p => p.ParameterType)]);
            // An extension method is registered a second time with the same thunk: it is static
            // and reads from index 1, which is where a ':' call puts the receiver, its first
            // parameter.
            if (method.IsDefined(typeof(ExtensionAttribute))) members.Extension(method.Name, call, Required(parameters), HasParams(parameters), [.. parameters.Select(p => p.ParameterType)]);
        }
        foreach (var property in type.GetProperties(Declared))
        {
            var getter = property.GetGetMethod();
            // A property without a public getter is not bound at all, even if it can be set.
            if (getter == null || property.PropertyType.IsByRefLike || property.PropertyType.IsByRef || visibility.IsBlocked(type, property.Name)) continue;
            // An init-only setter counts as no setter, so the property is read-only to scripts.
            var setter = property.GetSetMethod() is { } set && !IsInitOnly(set) ? set : null;
            var indexParameters = property.GetIndexParameters();
            // The key is at 2 and, on writing, the value at 3, matching the setter's parameter
            // order of index, then value. Indexers with several parameters match neither branch
            // and are not bound.
            if (indexParameters.Length == 1 && !getter.IsStatic)
                members.SetIndexer(Call(getter, indexParameters, 2), setter == null ? null : Call(setter, setter.GetParameters(), 2));
            else if (indexParameters.Length == 0)
                members.Property(property.Name, getter.IsStatic, Call(getter, [], getter.IsStatic ? 1 : 2), setter == null ? null : Call(setter, setter.GetParameters(), getter.IsStatic ? 1 : 2));
        }
        foreach (var field in type.GetFields(Declared))
        {
            if (visibility.IsBlocked(type, field.Name) || field.FieldType.IsByRefLike) continue;
            // For an enum member the raw constant is its underlying number, not an enum value.
            if (field.IsLiteral) members.Constant(field.Name, field.GetRawConstantValue()!);
            else members.Property(field.Name, field.IsStatic, FieldGet(field), field.IsInitOnly ? null : FieldSet(field));
        }
        if (!visibility.IsBlocked(type, ".ctor") && !type.IsAbstract)
        {
            foreach (var constructor in type.GetConstructors())
            {
                if (!Bindable(constructor)) continue;
                var parameters = constructor.GetParameters();
                members.Constructor(Construct(constructor, parameters), Required(parameters), HasParams(parameters), [.. parameters.Select(p => p.ParameterType)]);
            }
            // Reflection does not list a struct's implicit parameterless constructor, so one
            // giving the default value is added unless a constructor without parameters is already
            // bound.
            if (type.IsValueType && members.Constructors.All(c => c.Parameters.Length > 0))
                members.Constructor(L => Push(L, Activator.CreateInstance(type)), 0, false);
        }
        if (type.IsSZArray) BindArray(members, type);
        return members;
    }

    /// <summary>A generic method whose type parameters each name one base class is bound for those classes; other generic methods are not.</summary>
    private static MethodInfo? ClosedOverBases(MethodInfo method)
    {
        var arguments = method.GetGenericArguments();
        var bases = new Type[arguments.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            var constraints = arguments[i].GetGenericParameterConstraints();
            var special = arguments[i].GenericParameterAttributes & (GenericParameterAttributes.DefaultConstructorConstraint | GenericParameterAttributes.NotNullableValueTypeConstraint);
            // For example, a method with "where T : Stream" is bound as if called with T = Stream.
            // A new() or struct constraint, an interface, no constraint type, several of them, or
            // one that itself depends on a type parameter rules the method out.
            if (special != 0 || constraints.Length != 1 || !constraints[0].IsClass || constraints[0].ContainsGenericParameters) return null;
            bases[i] = constraints[0];
        }
        return method.MakeGenericMethod(bases);
    }

    /// <summary>An array reads and writes its elements by index from 0, as in C#, and tells its Length.</summary>
    private static void BindArray(DeclaredMembers members, Type type)
    {
        var element = type.GetElementType()!;
        members.Property(nameof(Array.Length), false, L => Push(L, ((Array)Target(L, type)).Length), null);
        members.SetIndexer(
            L =>
            {
                var array = (Array)Target(L, type);
                return Push(L, array.GetValue(Index(L, array)));
            },
            L =>
            {
                var array = (Array)Target(L, type);
                array.SetValue(ScriptMarshal.ToObject(L, 3, element, "the value"), Index(L, array));
                return 0;
            });
    }

    /// <summary>
    /// Accepts 0 to Length - 1; for an empty array that is 0 to -1, a range holding no index.
    /// </summary>
    private static long Index(IntPtr L, Array array) =>
        ScriptMarshal.Integer(L, 2, "the index", 0, array.Length - 1, $"an index of this {array.Length}-element array");

    /// <summary>
    /// One by-reference, pointer or ref struct parameter (such as a Span) excludes the whole
    /// method; for methods the return type is held to the same rule.
    /// </summary>
    private static bool Bindable(MethodBase method) =>
        method.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)
        && (method is not MethodInfo info || !info.ReturnType.IsByRef && !info.ReturnType.IsByRefLike && !info.ReturnType.IsPointer);

    /// <summary>
    /// The init keyword leaves its only trace as a required modifier on the setter's return
    /// parameter.
    /// </summary>
    private static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));

    /// <summary>
    /// The fewest arguments a call may give: (int a, int b = 2, params string[] rest) requires 1.
    /// </summary>
    private static int Required(ParameterInfo[] parameters) => parameters.Count(p => !p.IsOptional && !IsParams(p));

    private static bool HasParams(ParameterInfo[] parameters) => parameters.Length > 0 && IsParams(parameters[^1]);

    private static bool IsParams(ParameterInfo parameter) => parameter.IsDefined(typeof(ParamArrayAttribute));

    private static Thunk Call(MethodInfo method, ParameterInfo[] parameters, int first) => L =>
    {
        var target = method.IsStatic ? null : Target(L, method.DeclaringType!);
        var result = Invoke(() => method.Invoke(target, Arguments(L, parameters, first)));
        // A void method answers no values, whereas a null result still goes through Push and
        // counts as one.
        if (method.ReturnType == typeof(void)) return 0;
        return Push(L, result);
    };

    private static Thunk Construct(ConstructorInfo constructor, ParameterInfo[] parameters) =>
        L => Push(L, Invoke(() => constructor.Invoke(Arguments(L, parameters, 1))));

    private static Thunk FieldGet(FieldInfo field) => L => Push(L, field.GetValue(field.IsStatic ? null : Target(L, field.DeclaringType!)));

    private static Thunk FieldSet(FieldInfo field) => L =>
    {
        // A static field has no object on the stack, so the value moves down to index 1.
        var valueIndex = field.IsStatic ? 1 : 2;
        var target = field.IsStatic ? null : Target(L, field.DeclaringType!);
        field.SetValue(target, ScriptMarshal.ToObject(L, valueIndex, field.FieldType, "the value"));
        return 0;
    };

    private static object Target(IntPtr L, Type declaring)
    {
        var target = ScriptMarshal.ObjectAt(L, 1);
        // Calling with '.' instead of ':' puts the first argument, or nothing, where the object
        // belongs, hence the hint in the message.
        if (target == null || !declaring.IsInstanceOfType(target))
            throw new ScriptBindingException($"called on {ScriptMarshal.Describe(L, 1)}, not a {ScriptVisibility.DisplayName(declaring)} (use ':' for methods)");
        if (ScriptMarshal.IsDestroyed(target)) throw new ScriptBindingException($"the {target.GetType().Name} has been destroyed");
        return target;
    }

    private static object?[] Arguments(IntPtr L, ParameterInfo[] parameters, int first)
    {
        var top = lua_gettop(L);
        var values = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var index = first + i;
            var what = $"argument '{p.Name}'";
            if (IsParams(p))
            {
                var element = p.ParameterType.GetElementType()!;
                // Gathers all remaining arguments. With first = 2 and parameters (string s, params
                // int[] n), a stack top of 4 gives 4 - 3 + 1 = 2 elements, from indexes 3 and 4;
                // with none left the array is empty, not null.
                var rest = Array.CreateInstance(element, Math.Max(0, top - index + 1));
                for (var j = 0; j < rest.Length; j++) rest.SetValue(ScriptMarshal.ToObject(L, index + j, element, $"{what}[{j + 1}]"), j);
                values[i] = rest;
            }
            else if (p.IsOptional && lua_type(L, index) is TNil or TNone) values[i] = p.HasDefaultValue && p.DefaultValue is not DBNull ? p.DefaultValue : Type.Missing;
            else values[i] = ScriptMarshal.ToObject(L, index, p.ParameterType, what);
        }
        return values;
    }

    private static object? Invoke(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // Reflection wraps what the member threw; rethrowing the inner exception with its own
            // stack trace lets callers see the real type and message. The throw below is never
            // reached but is needed for every path to end.
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    private static int Push(IntPtr L, object? value)
    {
        ScriptMarshal.PushObject(L, value);
        return 1;
    }
}
