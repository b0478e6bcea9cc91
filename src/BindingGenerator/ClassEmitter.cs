/*
 * Turns the symbol of one class, struct or enum into C# source text that binds it for Lua. Emit
 * picks the enum or the member path; each member is filtered, checked by CanCall or Usable, and
 * passed to an Emit method. That method composes a thunk body, Thunk stores it and returns its
 * name, and a registration line then refers to that name. Both texts grow in shared buffers that
 * Emit joins at the end. Refused members leave a diagnostic in the caller's list and no code.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Rook.BindingGenerator;

/// <summary>
/// Writes the direct binding of one listed class: a registration that hands the runtime each public
/// member it declares, and one entry point (thunk) per member that reads its arguments from the Lua
/// stack with typed conversions, calls the member and pushes the result (and the values of its out and
/// ref parameters, as further results). A member that scripts could not call (pointer parameters, ref
/// structs, delegates that are no callback shape) is reported as a build error, unless the black-list names it. Generic methods are
/// bound only when each type parameter names a base class; events and deconstructors are not bound.
/// </summary>
internal sealed class ClassEmitter(INamedTypeSymbol type, Location where, ScriptLists lists, List<Diagnostic> diagnostics)
{
    /// <summary>
    /// The global:: prefix keeps the generated code resolving to this type whatever names the bound
    /// class brings into scope.
    /// </summary>
    private const string Marshal = "global::Rook.Host.Script.ScriptMarshal";
    /// <summary>
    /// Statements for the body of Register, one line per registration call, in the order the
    /// members were visited.
    /// </summary>
    private readonly StringBuilder _register = new();
    /// <summary>
    /// Source of the thunks, which become siblings of Register in the generated class.
    /// </summary>
    private readonly StringBuilder _thunks = new();
    private readonly string _type = Names.Code(type);
    /// <summary>
    /// Numbers the thunks, so that overloads of one name, or a getter and its setter, still get
    /// distinct method names.
    /// </summary>
    private int _count;

    /// <summary>
    /// Call this once per instance: the buffers and the counter are not reset, so a second call
    /// would write the members again.
    /// </summary>
    public string Emit(string className)
    {
        // The buffers must be filled before the text below is built, since it reads them once.
        if (type.TypeKind == TypeKind.Enum) EmitEnum();
        else EmitMembers();
        // With two dollar signs only doubled braces are insertions; single ones are output. The
        // filled buffers end in a line break, which is why the closing braces follow them on the
        // same line.
        return $$"""
            file static class {{className}}
            {
                public static void Register(global::Rook.Host.Script.DeclaredMembers m)
                {
            {{_register}}    }
            {{_thunks}}}

            """;
    }

    private void EmitEnum()
    {
        // The filter keeps only the named constants. Each is boxed as a long, so the runtime sees
        // one number type whatever the enum's underlying type is.
        foreach (var field in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue))
            _register.AppendLine($"        m.Constant({Names.Literal(field.Name)}, (object)(long){_type}.{Names.Identifier(field.Name)});");
    }

    private void EmitMembers()
    {
        foreach (var member in type.GetMembers())
        {
            // Implicit constructors stay in, so a class that declares none can still be created
            // from a script through its default one.
            if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
            // Obsolete members, compiler-made ones (a record's clone method) and deconstructors (a C#
            // pattern with out parameters) are not offered to scripts.
            if (IsObsolete(member) || member.IsStatic && member.IsAbstract || !member.CanBeReferencedByName && member is not (IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.UserDefinedOperator } or IPropertySymbol { IsIndexer: true })) continue;
            // Matched by name alone, whatever the parameters are.
            if (member is IMethodSymbol { Name: "Deconstruct" }) continue;
            // A member that matches no case, or whose guard fails, is left out without a report;
            // events end up here.
            switch (member)
            {
                case IMethodSymbol { MethodKind: MethodKind.Ordinary, IsGenericMethod: false } method:
                    // The black-list is asked before CanCall, because CanCall reports an error as
                    // it refuses. Swapping the two would break the build over members that were
                    // listed precisely to be skipped.
                    if (!lists.IsBlocked(type, method.Name, method.Parameters.Select(p => p.Type)) && CanCall(method)) EmitMethod(method);
                    break;
                // Checks run on the closed method, not the generic one, as Usable refuses a bare
                // type parameter.
                case IMethodSymbol { MethodKind: MethodKind.Ordinary, IsGenericMethod: true } generic when ClosedOverBases(generic) is { } closed:
                    if (!lists.IsBlocked(type, closed.Name, closed.Parameters.Select(p => p.Type)) && CanCall(closed)) EmitMethod(closed);
                    break;
                // Operators without a Lua metamethod are passed over silently, and the black-list
                // is not asked here.
                case IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator } op when Rook.Host.Script.OperatorMetamethods.Of(op.Name) is { } metamethod:
                    if (CanCall(op)) EmitOperator(op, metamethod);
                    break;
                case IMethodSymbol { MethodKind: MethodKind.Constructor, IsStatic: false } constructor:
                    // An abstract class cannot be created with new, so its constructors are
                    // skipped before they could cause an error report.
                    if (!type.IsAbstract && !lists.IsBlocked(type, ".ctor", constructor.Parameters.Select(p => p.Type)) && CanCall(constructor)) EmitConstructor(constructor);
                    break;
                case IPropertySymbol property when !lists.IsBlocked(type, property.IsIndexer ? "Item" : property.Name):
                    // The getter decides: a property without a public one is not bound at all,
                    // even if it can be set.
                    if (property.GetMethod is { DeclaredAccessibility: Accessibility.Public } && Usable(property, property.Type, property.ReturnsByRef || property.ReturnsByRefReadonly))
                    {
                        if (!property.IsIndexer) EmitProperty(property);
                        else if (property.Parameters.Length == 1 && Usable(property, property.Parameters[0].Type, property.Parameters[0].RefKind != RefKind.None)) EmitIndexer(property);
                    }
                    break;
                case IFieldSymbol field when !lists.IsBlocked(type, field.Name):
                    // Constants skip Usable, since C# only allows constants of types that can
                    // cross: numbers, bool, char, strings, enums and null references.
                    if (field.IsConst) _register.AppendLine($"        m.Constant({Names.Literal(field.Name)}, (object){_type}.{Names.Identifier(field.Name)});");
                    else if (Usable(field, field.Type, false)) EmitField(field);
                    break;
            }
        }
    }

    private void EmitMethod(IMethodSymbol method)
    {
        // Lua stack slots count from 1. An instance call has its object in slot 1, so its
        // arguments start at 2.
        var first = method.IsStatic ? 1 : 2;
        // For an instance method bool TryGet(string key, out int value) the body reads self from
        // slot 1 and a0 from slot 2, declares a1, pushes the result of self.TryGet(a0, out a1),
        // pushes a1 and returns 2.
        var body = new StringBuilder();
        if (!method.IsStatic) body.AppendLine(SelfLine());
        var args = Arguments(method, first, body);
        var typeArguments = method.IsGenericMethod ? "<" + string.Join(", ", method.TypeArguments.Select(Names.Code)) + ">" : "";
        var call = $"{(method.IsStatic ? _type : "self")}.{Names.Identifier(method.Name)}{typeArguments}({args})";
        body.AppendLine(method.ReturnsVoid ? $"        {call};" : $"        {Marshal}.Push<{Names.Code(method.ReturnType)}>(L, {call});");
        // Out and ref parameters come back to the script as further results, after the method's own.
        var results = method.ReturnsVoid ? 0 : 1;
        // These pushes have to follow the call, which is what assigns the out variables.
        for (var i = 0; i < method.Parameters.Length; i++)
        {
            if (method.Parameters[i].RefKind is not (RefKind.Out or RefKind.Ref)) continue;
            body.AppendLine($"        {Marshal}.Push<{Names.Code(method.Parameters[i].Type)}>(L, a{i});");
            results++;
        }
        // Lua takes this many values from the top of the stack, so the number must match the
        // pushes above.
        body.AppendLine($"        return {results};");
        var thunk = Thunk(body);
        _register.AppendLine($"        m.Method({Names.Literal(method.Name)}, {Bool(method.IsStatic)}, {thunk}, {Required(method)}, {Bool(HasParams(method))}{TypeList(method)});");
        // An extension method is registered a second time with the same thunk. That works because
        // its receiver is parameter 0, read from slot 1, just where a method call from Lua puts
        // the object.
        if (method.IsExtensionMethod)
            _register.AppendLine($"        m.Extension({Names.Literal(method.Name)}, {thunk}, {Required(method)}, {Bool(HasParams(method))}{TypeList(method)});");
        if (results > 1) _register.AppendLine($"        m.SeveralResults({Names.Literal(method.Name)}, {Bool(method.IsStatic)});");
    }

    /// <summary>
    /// A generic method whose type parameters each name one base class (<c>where T : Tween</c>) is bound
    /// for those classes, so scripts call it with objects of them and their subclasses; other generic
    /// methods are not bound.
    /// </summary>
    private static IMethodSymbol? ClosedOverBases(IMethodSymbol method)
    {
        // Each type parameter needs exactly one constraint type, a non-generic class. So "where T
        // : Tween" closes over Tween, while an interface, a bare "class" or an added new() gives
        // null and the method is not bound.
        var bases = new List<ITypeSymbol>();
        foreach (var parameter in method.TypeParameters)
        {
            if (parameter.HasConstructorConstraint || parameter.HasValueTypeConstraint || parameter.HasUnmanagedTypeConstraint
                || parameter.ConstraintTypes.Length != 1 || parameter.ConstraintTypes[0] is not INamedTypeSymbol { TypeKind: TypeKind.Class, IsGenericType: false } baseClass)
                return null;
            bases.Add(baseClass);
        }
        return method.Construct([.. bases]);
    }

    private void EmitConstructor(IMethodSymbol constructor)
    {
        // There is no object yet, so arguments start at slot 1 and the new object is the single
        // result.
        var body = new StringBuilder();
        var args = Arguments(constructor, 1, body);
        body.AppendLine($"        {Marshal}.Push<{_type}>(L, new {_type}({args}));\n        return 1;");
        _register.AppendLine($"        m.Constructor({Thunk(body)}, {Required(constructor)}, {Bool(HasParams(constructor))}{TypeList(constructor)});");
    }

    private void EmitOperator(IMethodSymbol op, string metamethod)
    {
        var body = new StringBuilder();
        var left = $"{Marshal}.To<{Names.Code(op.Parameters[0].Type)}>(L, 1, \"the left operand\")";
        // A lone operand is written as negation, so the metamethod lookup must let no other unary
        // operator through.
        var expression = op.Parameters.Length == 1
            ? $"-{left}"
            : $"{left} {Symbol(op.Name)} {Marshal}.To<{Names.Code(op.Parameters[1].Type)}>(L, 2, \"the right operand\")";
        body.AppendLine($"        {Marshal}.Push<{Names.Code(op.ReturnType)}>(L, {expression});\n        return 1;");
        _register.AppendLine($"        m.Operator({Names.Literal(metamethod)}, {Thunk(body)}{TypeList(op)});");
    }

    private void EmitProperty(IPropertySymbol property)
    {
        var owner = property.IsStatic ? _type : "self";
        var name = Names.Identifier(property.Name);
        var get = Accessor(property.IsStatic, $"        {Marshal}.Push<{Names.Code(property.Type)}>(L, {owner}.{name});\n        return 1;");
        // A null setter marks the property read-only for scripts: no setter, a non-public or
        // init-only one, or a readonly struct. The new value sits in slot 1 for a static property
        // and in slot 2 after the object otherwise.
        var set = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !type.IsReadOnly
            ? Accessor(property.IsStatic, $"        {owner}.{name} = {Marshal}.To<{Names.Code(property.Type)}>(L, {(property.IsStatic ? 1 : 2)}, \"the value\");\n        return 0;")
            : "null";
        _register.AppendLine($"        m.Property({Names.Literal(property.Name)}, {Bool(property.IsStatic)}, {get}, {set});");
    }

    private void EmitField(IFieldSymbol field)
    {
        var owner = field.IsStatic ? _type : "self";
        var name = Names.Identifier(field.Name);
        var get = Accessor(field.IsStatic, $"        {Marshal}.Push<{Names.Code(field.Type)}>(L, {owner}.{name});\n        return 1;");
        // Follows the same slot rule as EmitProperty; readonly fields get no setter.
        var set = field.IsReadOnly || type.IsReadOnly
            ? "null"
            : Accessor(field.IsStatic, $"        {owner}.{name} = {Marshal}.To<{Names.Code(field.Type)}>(L, {(field.IsStatic ? 1 : 2)}, \"the value\");\n        return 0;");
        _register.AppendLine($"        m.Property({Names.Literal(field.Name)}, {Bool(field.IsStatic)}, {get}, {set});");
    }

    private void EmitIndexer(IPropertySymbol indexer)
    {
        // Slot 1 holds the object, slot 2 the index and slot 3 the value to store. This expression
        // is pasted into both thunks.
        var key = $"{Marshal}.To<{Names.Code(indexer.Parameters[0].Type)}>(L, 2, \"the index\")";
        var get = Accessor(false, $"        {Marshal}.Push<{Names.Code(indexer.Type)}>(L, self[{key}]);\n        return 1;");
        var set = indexer.SetMethod is { DeclaredAccessibility: Accessibility.Public } && !type.IsReadOnly
            ? Accessor(false, $"        self[{key}] = {Marshal}.To<{Names.Code(indexer.Type)}>(L, 3, \"the value\");\n        return 0;")
            : "null";
        _register.AppendLine($"        m.SetIndexer({get}, {set});");
    }

    /// <summary>
    /// Wraps a getter or setter in a thunk and returns the thunk's name. The self line has to come
    /// first, because the code passed in uses that variable.
    /// </summary>
    private string Accessor(bool isStatic, string code)
    {
        var body = new StringBuilder();
        if (!isStatic) body.AppendLine(SelfLine());
        body.AppendLine(code);
        return Thunk(body);
    }

    /// <summary>
    /// For a value type self is a ref, so a setter or a mutating method writes to the storage
    /// SelfValue returns instead of a local copy.
    /// </summary>
    private string SelfLine() => type.IsValueType
        ? $"        ref var self = ref {Marshal}.SelfValue<{_type}>(L, 1);"
        : $"        var self = {Marshal}.Self<{_type}>(L, 1);";

    /// <summary>
    /// Reads the arguments from the Lua stack from <paramref name="first"/> on; an out parameter takes
    /// no argument (its value is returned instead), a ref parameter takes one and is returned too.
    /// </summary>
    private static string Arguments(IMethodSymbol method, int first, StringBuilder body)
    {
        var names = new List<string>();
        // Variables are numbered by parameter, slots by what the script passes, and the two drift
        // apart after an out parameter. For (int x, out int y, int z) from slot 2, a0 reads slot
        // 2, a1 reads none and a2 reads slot 3.
        var index = first;
        for (var i = 0; i < method.Parameters.Length; i++)
        {
            var p = method.Parameters[i];
            if (p.RefKind == RefKind.Out)
            {
                body.AppendLine($"        {Names.Code(p.Type)} a{i};");
                names.Add($"out a{i}");
                continue;
            }
            var what = Names.Literal($"argument '{p.Name}'");
            string read;
            // Tested first because a params array takes all the remaining slots; it is the last
            // parameter, so nothing is read after it.
            if (p.IsParams && p.Type is IArrayTypeSymbol array) read = $"{Marshal}.Rest<{Names.Code(array.ElementType)}>(L, {index}, {what})";
            else if (p.HasExplicitDefaultValue) read = $"{Marshal}.Optional<{Names.Code(p.Type)}>(L, {index}, {what}, {DefaultValue(p)})";
            else read = $"{Marshal}.To<{Names.Code(p.Type)}>(L, {index}, {what})";
            body.AppendLine($"        var a{i} = {read};");
            // An in parameter needs no modifier at the call, so it is passed like a plain value.
            names.Add(p.RefKind == RefKind.Ref ? $"ref a{i}" : $"a{i}");
            index++;
        }
        return string.Join(", ", names);
    }

    private static string DefaultValue(IParameterSymbol p)
    {
        var code = Names.Code(p.Type);
        // Null also stands for the default of a struct parameter, so default(T) is written, which
        // fits both.
        if (p.ExplicitDefaultValue == null) return $"default({code})";
        // NaN and the infinities have no literal form in C#, so they are written as named
        // constants.
        var special = p.ExplicitDefaultValue switch
        {
            float f when float.IsNaN(f) => "float.NaN",
            float f when float.IsPositiveInfinity(f) => "float.PositiveInfinity",
            float f when float.IsNegativeInfinity(f) => "float.NegativeInfinity",
            double d when double.IsNaN(d) => "double.NaN",
            double d when double.IsPositiveInfinity(d) => "double.PositiveInfinity",
            double d when double.IsNegativeInfinity(d) => "double.NegativeInfinity",
            _ => null,
        };
        if (special != null) return $"({code})({special})";
        var literal = Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(p.ExplicitDefaultValue, quoteStrings: true, useHexadecimalNumbers: false);
        // The cast turns an enum's default, which arrives as its underlying number, back into the
        // enum. The inner parentheses matter for negative values: (Mode)(-1) is a cast, whereas
        // (Mode)-1 would parse as a subtraction.
        return $"({code})({literal})";
    }

    /// <summary>
    /// Stores the body as the next numbered method, T0, T1 and so on, and returns that name for the
    /// registration line. Each call adds a method, so call it once per thunk.
    /// </summary>
    private string Thunk(StringBuilder body)
    {
        var name = "T" + _count++;
        _thunks.AppendLine($"\n    private static int {name}(global::System.IntPtr L)\n    {{\n{body}    }}");
        return name;
    }

    /// <summary>
    /// The fewest arguments a script must pass. For (int a, out int b, float c = 1, params string[]
    /// rest) this is 1.
    /// </summary>
    private static int Required(IMethodSymbol method) => method.Parameters.Count(p => !p.HasExplicitDefaultValue && !p.IsParams && p.RefKind != RefKind.Out);

    /// <summary>
    /// Looking at the last parameter is enough, as C# allows params nowhere else.
    /// </summary>
    private static bool HasParams(IMethodSymbol method) => method.Parameters.Length > 0 && method.Parameters[method.Parameters.Length - 1].IsParams;

    // The types of the arguments a script passes: out parameters take none.
    private static string TypeList(IMethodSymbol method) => string.Concat(method.Parameters.Where(p => p.RefKind != RefKind.Out).Select(p => $", typeof({Names.Code(p.Type)})"));

    private static string Bool(bool value) => value ? "true" : "false";

    private static bool IsObsolete(ISymbol member) =>
        member.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

    /// <summary>
    /// Everything unnamed here becomes a division, so supporting another binary operator takes an
    /// arm of its own as well as a metamethod.
    /// </summary>
    private static string Symbol(string name) => name switch
    {
        "op_Addition" => "+",
        "op_Subtraction" => "-",
        "op_Multiply" => "*",
        _ => "/",
    };

    private bool CanCall(IMethodSymbol method)
    {
        // One report per member: the first thing that cannot cross.
        // Out and ref parameters of ordinary methods cross as further results; constructors and
        // operators take their arguments by value only.
        var returnsThroughParameters = method.MethodKind == MethodKind.Ordinary;
        // The checks short-circuit, result first and then parameters in order, which is what
        // limits a method to one report. An in parameter passes, while a ref readonly one is
        // refused.
        return !method.ReturnsByRef && !method.ReturnsByRefReadonly && Usable(method, method.ReturnType, false, isReturn: true)
            && method.Parameters.All(p => Usable(method, p.Type, p.RefKind is RefKind.RefReadOnlyParameter || p.RefKind is RefKind.Out or RefKind.Ref && !returnsThroughParameters, p.Name));
    }

    /// <summary>Whether scripts can pass or receive a value of <paramref name="valueType"/>; reports why not.</summary>
    private bool Usable(ISymbol member, ITypeSymbol valueType, bool byReference, string? parameter = null, bool isReturn = false)
    {
        // The first matching problem wins. A delegate is accepted as a method's result whatever
        // its shape, but a parameter, property or field must have one of the listed shapes, since
        // scripts may have to supply the value.
        var problem = byReference ? "is passed by reference"
            : valueType is IPointerTypeSymbol or IFunctionPointerTypeSymbol ? "is a pointer"
            : valueType.IsRefLikeType ? $"is the ref struct {valueType.ToDisplayString()}"
            : valueType.TypeKind is TypeKind.TypeParameter or TypeKind.Dynamic ? $"is {valueType.ToDisplayString()}"
            : !isReturn && valueType.TypeKind == TypeKind.Delegate && !lists.Shapes.Contains(valueType)
                ? $"is the delegate {valueType.ToDisplayString()}, which is not a callback shape of CSharpCallLua"
            : null;
        if (problem == null) return true;
        var what = parameter != null ? $"parameter '{parameter}'" : isReturn ? "its result" : "its value";
        // A member from a referenced assembly has no source position, so the error then points at
        // the location given for the class.
        var location = member.Locations.FirstOrDefault(l => l.IsInSource) ?? where;
        diagnostics.Add(Diagnostic.Create(BindingDiagnostics.CannotBind, location, $"{type.ToDisplayString()}.{member.Name}", $"{what} {problem}"));
        return false;
    }
}
