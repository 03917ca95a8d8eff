/*
 * Finds forbidden dependencies between namespaces by reading an assembly's metadata and IL.
 * Violations walks the types in one namespace, asks Of for the types each one names, and reports
 * those in the forbidden namespace. Of collects from declarations and hands each method body to
 * ScanBody, which steps through the instructions and resolves the tokens it meets. The two opcode
 * tables are filled by the static constructor and only read after that.
 */
namespace MissingPiece.Tests.Shared;

using System.Reflection;
using System.Reflection.Emit;

/// <summary>
/// Which namespaces the types of an assembly use: through base types, interfaces, fields, signatures,
/// locals and every type, field and method their bodies name. Compiled into each test project, so
/// each checks the layering of the assemblies it covers.
/// </summary>
internal static class TypeUses
{
    /// <summary>
    /// Indexed by the opcode byte; two-byte opcodes are indexed by the byte after their 0xFE
    /// prefix.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a use is charged to the type that declares it.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static TypeUses()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // OpCode.Value is a signed short, so two-byte codes come out negative. For ceq it is
            // -511, which becomes 0xFE01 here and lands in slot 1 of TwoByte.
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op;
            else TwoByte[v & 0xff] = op;
        }
    }

    /// <summary>
    /// Every use, in the assembly's types whose namespace starts with <paramref name="from"/>, of a type
    /// whose namespace starts with <paramref name="forbidden"/>, as "User uses Used" lines.
    /// </summary>
    public static List<string> Violations(Assembly assembly, string from, string forbidden)
    {
        // The set merges repeated uses into one line, and ordinal order keeps the output the same
        // across cultures.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in assembly.GetTypes())
        {
            if (!InNamespace(t.Namespace, from)) continue;
            // Types inside the from namespace don't count, so forbidden may be its parent: from
            // "A.B" with forbidden "A" reports A.C but not A.B.D.
            foreach (var used in Of(t))
                if (InNamespace(used.Namespace, forbidden) && !InNamespace(used.Namespace, from))
                    found.Add($"{Outer(t).FullName} uses {used.FullName}");
        }
        return found.ToList();
    }

    /// <summary>A namespace equal to <paramref name="root"/> or below it.</summary>
    public static bool InNamespace(string? ns, string root) =>
        ns != null && (ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal));

    /// <summary>
    /// Nested types are reported under their outermost type, so lines from one class and its nested
    /// helpers merge.
    /// </summary>
    private static Type Outer(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>The types <paramref name="t"/> names in its declaration and its code.</summary>
    public static HashSet<Type> Of(Type t)
    {
        var found = new HashSet<Type>();
        // Reduces a type to its plain parts. Dictionary<string, Foo[]> adds Dictionary<,>, string
        // and Foo, so a forbidden type can't hide inside an array or a generic argument.
        void Add(Type? x)
        {
            if (x == null || x.IsGenericParameter) return;
            // Arrays, pointers and by-ref types have an element type; the recursion peels one
            // layer at a time.
            if (x.HasElementType) { Add(x.GetElementType()); return; }
            if (x.IsGenericType && !x.IsGenericTypeDefinition)
            {
                Add(x.GetGenericTypeDefinition());
                foreach (var a in x.GetGenericArguments()) Add(a);
                return;
            }
            found.Add(x);
        }

        Add(t.BaseType);
        foreach (var i in t.GetInterfaces()) Add(i);
        foreach (var f in t.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in t.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in t.GetEvents(Declared)) Add(e.EventHandlerType);
        // Methods and constructors share the MethodBase loop. Property and event accessors are
        // methods too, so their bodies are scanned here.
        var methods = t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            // Null for methods without IL, such as abstract and extern ones; their signatures have
            // been added by now.
            var body = m.GetMethodBody();
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            var il = body.GetILAsByteArray();
            if (il != null) ScanBody(m, il, Add);
        }
        return found;
    }

    /// <summary>
    /// Walks the IL one instruction at a time. Each operand must be skipped by its exact size, or
    /// operand bytes would be read as opcodes and everything after would be wrong.
    /// </summary>
    private static void ScanBody(MethodBase m, byte[] il, Action<Type?> add)
    {
        // Tokens inside generic code can refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // After a 0xFE prefix the index moves to the second byte; the increment below then
            // leaves i on the operand in both cases.
            var op = il[i] == 0xFE ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count followed by 4 bytes per target, so three
                    // targets take 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var member = Resolve(m.Module, BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    // A type token counts as itself, a method or field token as the type that
                    // declares it. The return or field type is added as well, since code can use a
                    // value without naming its type elsewhere.
                    if (member is Type type) add(type);
                    else if (member != null) add(member.DeclaringType);
                    if (member is MethodInfo called) add(called.ReturnType);
                    if (member is FieldInfo field) add(field.FieldType);
                    i += 4;
                    break;
                default: // branch targets, 32-bit numbers, strings, signatures
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// A token that can't be resolved yields null; the scan records nothing for it and goes on
    /// after its 4 bytes.
    /// </summary>
    private static MemberInfo? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try { return module.ResolveMember(token, typeArgs, methodArgs); }
        catch (ArgumentException) { return null; }
    }
}
