/*
 * Works out, by reflection and a small IL reader, which outermost types one type depends on. Of
 * creates an empty set and hands it to Collect, which records what the declarations show, sends
 * methods and constructors to AddMethod and calls itself for nested types. AddMethod also scans
 * the body for metadata tokens, resolves them in the method's module and passes the members to
 * AddMember. Each find ends in AddType, the one place that writes to the set, where arrays and
 * constructed generics are taken apart and nested types are replaced by their outermost declarer.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Blastlap.Game.Tests.Architecture;

/// <summary>
/// The types one type uses: its base and interfaces, the signatures of its members, its attributes,
/// and every type, method and field its method bodies name in their IL. Nested and compiler-made
/// types (closures, state machines) count as part of the type that declares them.
/// </summary>
public static class TypeUses
{
    /// <summary>
    /// Inherited members are left out because they belong to the base type, which is recorded
    /// itself. NonPublic is needed to reach private members and compiler-made closures.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keys are signed, so two-byte opcodes are negative: ceq, 0xFE01, is stored under -511.
    /// MemberTokens has to build its lookup value the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value);

    /// <summary>Every type that <paramref name="type"/> (with its nested types) uses, itself left out.</summary>
    public static IReadOnlySet<Type> Of(Type type)
    {
        var used = new HashSet<Type>();
        Collect(type, used);
        // Uses of the type's own members and closures come back as the type itself. This expects
        // an outermost type, because AddType records a nested one under its declarer.
        used.Remove(type);
        return used;
    }

    /// <summary>The outermost type that declares <paramref name="type"/>.</summary>
    public static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type;
    }

    private static void Collect(Type type, HashSet<Type> used)
    {
        AddType(type.BaseType, used);
        // GetInterfaces also returns interfaces inherited from the base type, so these count as
        // used here too.
        foreach (var face in type.GetInterfaces()) AddType(face, used);
        AddAttributes(type.GetCustomAttributesData(), used);
        if (type.IsGenericTypeDefinition)
            foreach (var parameter in type.GetGenericArguments())
                foreach (var constraint in parameter.GetGenericParameterConstraints()) AddType(constraint, used);

        foreach (var field in type.GetFields(Declared))
        {
            AddType(field.FieldType, used);
            AddAttributes(field.GetCustomAttributesData(), used);
        }
        foreach (var property in type.GetProperties(Declared))
        {
            AddType(property.PropertyType, used);
            AddAttributes(property.GetCustomAttributesData(), used);
        }
        foreach (var @event in type.GetEvents(Declared)) AddType(@event.EventHandlerType, used);
        foreach (var method in type.GetMethods(Declared)) AddMethod(method, type, used);
        foreach (var constructor in type.GetConstructors(Declared)) AddMethod(constructor, type, used);
        // Sharing the set with nested types is what credits a lambda's body, compiled into a
        // closure class, to the type that wrote it.
        foreach (var nested in type.GetNestedTypes(Declared)) Collect(nested, used);
    }

    private static void AddMethod(MethodBase method, Type owner, HashSet<Type> used)
    {
        AddAttributes(method.GetCustomAttributesData(), used);
        if (method is MethodInfo info) AddType(info.ReturnType, used);
        foreach (var parameter in method.GetParameters()) AddType(parameter.ParameterType, used);

        var body = method.GetMethodBody();
        // Abstract and extern methods have no IL body; their signature has already been recorded.
        if (body == null) return;
        foreach (var local in body.LocalVariables) AddType(local.LocalType, used);
        // Only typed catch clauses have a catch type; asking a finally or filter clause for it
        // throws.
        foreach (var clause in body.ExceptionHandlingClauses)
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause) AddType(clause.CatchType, used);

        var il = body.GetILAsByteArray();
        if (il == null) return;
        // Tokens inside generic code may refer to the type's or the method's own parameters, and
        // ResolveMember needs these arguments as context to resolve them.
        var typeArguments = owner.IsGenericType ? owner.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var token in MemberTokens(il))
            AddMember(method.Module.ResolveMember(token, typeArguments, methodArguments), used);
    }

    /// <summary>The metadata tokens of the members, types and fields an IL body names.</summary>
    private static IEnumerable<int> MemberTokens(byte[] il)
    {
        var at = 0;
        while (at < il.Length)
        {
            // An opcode is one byte, or two when the first is 0xFE: the bytes FE 01 become 0xFE01,
            // which is -511 as a short. Each operand below must be skipped by its exact size, or
            // its bytes would be read as opcodes.
            short value = il[at++];
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var code = opCodes[value];
            switch (code.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, at);
                    at += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count followed by that many four-byte targets, so three
                    // targets take 4 + 12 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                // What remains has four-byte operands: long branches, 32-bit integers, short
                // floats, and string or signature tokens, which name no member to resolve.
                default:
                    at += 4;
                    break;
            }
        }
    }

    private static void AddMember(MemberInfo? member, HashSet<Type> used)
    {
        switch (member)
        {
            case Type type:
                AddType(type, used);
                break;
            case FieldInfo field:
                AddType(field.DeclaringType, used);
                AddType(field.FieldType, used);
                break;
            case MethodBase method:
                AddType(method.DeclaringType, used);
                if (method is MethodInfo info)
                {
                    AddType(info.ReturnType, used);
                    // A type may be named only as a type argument, as in
                    // AddComponent<Autopilot>(), and would be missed without this.
                    if (info.IsGenericMethod)
                        foreach (var argument in info.GetGenericArguments()) AddType(argument, used);
                }
                foreach (var parameter in method.GetParameters()) AddType(parameter.ParameterType, used);
                break;
        }
    }

    private static void AddAttributes(IEnumerable<CustomAttributeData> attributes, HashSet<Type> used)
    {
        // Attribute data is read from metadata without creating the attribute. Types passed to it
        // through typeof count as used.
        foreach (var attribute in attributes)
        {
            AddType(attribute.AttributeType, used);
            foreach (var argument in attribute.ConstructorArguments.Concat(attribute.NamedArguments.Select(named => named.TypedValue)))
                if (argument.Value is Type named) AddType(named, used);
        }
    }

    private static void AddType(Type? type, HashSet<Type> used)
    {
        // A type parameter is no dependency in itself; Collect records the constraints of the
        // type's own parameters.
        if (type == null || type.IsGenericParameter) return;
        // Arrays, by-ref types and pointers are peeled one layer at a time, so a by-ref Foo[] ends
        // as Foo.
        if (type.HasElementType)
        {
            AddType(type.GetElementType(), used);
            return;
        }
        // Dictionary<string, List<Foo>> adds string, Foo, the open List and the open Dictionary,
        // so all constructed forms of a generic count as one type.
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var argument in type.GetGenericArguments()) AddType(argument, used);
            type = type.GetGenericTypeDefinition();
        }
        used.Add(Outermost(type));
    }
}
