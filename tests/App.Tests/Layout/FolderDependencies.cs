/*
 * Works out which namespace folders of an assembly use which others, from reflection data and from
 * the raw bytes of method bodies. Edges goes through the types, gets the types each one touches
 * from Referenced, and maps both ends to folders with FolderOf. Referenced gathers declarations
 * itself and leaves method bodies to BodyTokens, which steps through the instructions with two
 * opcode tables filled by the static constructor.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Brintu.App.Tests;

/// <summary>
/// Which app folders the compiled types of each folder reach: signatures, attributes and the type and member
/// tokens of every method body, so a reference hidden in a lambda or a local still counts.
/// </summary>
public static class FolderDependencies
{
    const string Root = "Brintu.App";

    /// <summary>The folder a type belongs to: the namespace segment after the app's root ("" for the root).</summary>
    public static string? FolderOf(Type? t)
    {
        while (t is { IsNested: true }) t = t.DeclaringType;
        // The loop has climbed to the outermost type, so a nested type, such as the class behind a
        // lambda, counts for the folder of the type around it.
        var ns = t?.Namespace;
        // The dot is part of the test, so a namespace like Brintu.Apparel is not taken for a part
        // of the app.
        if (ns == null || (ns != Root && !ns.StartsWith(Root + ".", StringComparison.Ordinal))) return null;
        if (ns == Root) return "";
        var rest = ns[(Root.Length + 1)..];
        var dot = rest.IndexOf('.');
        // Deeper namespaces fold into their first segment: Brintu.App.Content.Pages leaves
        // "Content.Pages" and gives "Content".
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>Folder -> folder -> one example "From uses To" per edge.</summary>
    public static Dictionary<string, Dictionary<string, string>> Edges(Assembly app)
    {
        var edges = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in app.GetTypes())
        {
            var from = FolderOf(type);
            if (from == null) continue;
            foreach (var used in Referenced(type))
            {
                var to = FolderOf(used);
                // Null means a type outside the app, such as string; uses inside one folder make
                // no edge.
                if (to == null || to == from) continue;
                if (!edges.TryGetValue(from, out var outs)) edges[from] = outs = new();
                // TryAdd keeps the first example found and ignores later ones for the same pair.
                outs.TryAdd(to, $"{Name(type)} uses {Name(used)}");
            }
        }
        return edges;
    }

    static string Name(Type t) => t.FullName ?? t.Name;

    static IEnumerable<Type> Referenced(Type type)
    {
        // DeclaredOnly charges an inherited member to the type that declares it, not to its
        // subclasses.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                 BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            // The set also guards the recursion: a type seen before is not opened again.
            if (t == null || !found.Add(t)) return;
            // Wrapped types are unpacked, so List<Foo[]> adds itself, Foo[] and Foo.
            if (t.HasElementType) Add(t.GetElementType());
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
                foreach (var a in t.GetGenericArguments()) Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        foreach (var f in type.GetFields(all)) Add(f.FieldType);
        foreach (var p in type.GetProperties(all)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(all)) Add(e.EventHandlerType);
        var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract methods, among others, have no body to read.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var t in BodyTokens(m, body)) Add(t);
        }
        return found;
    }

    static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static FolderDependencies()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Two-byte opcodes are negative as a short, so the cast is needed before comparing:
            // ceq becomes 0xfe01 and goes to TwoByte[1].
            var v = (ushort)op.Value;
            if (v < 0x100) OneByte[v] = op; else if ((v & 0xff00) == 0xfe00) TwoByte[v & 0xff] = op;
        }
    }

    /// <summary>The types named by the body's type, field and method tokens.</summary>
    static IEnumerable<Type> BodyTokens(MethodBase m, MethodBody body)
    {
        var il = body.GetILAsByteArray();
        if (il == null) yield break;
        var module = m.Module;
        // Tokens inside generic code can refer to type parameters and resolve only with these
        // arguments.
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            // The prefix 0xfe means that the next byte selects the opcode. After the increment
            // below, i stands at the operand, and each case must move it by exactly the operand's
            // size or the rest is misread.
            var op = il[i] == 0xfe ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A count comes first, then one four-byte offset per target: three targets take 4
                // + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineType or OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok:
                {
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo? member = null;
                    // A token that cannot be resolved leaves member null and adds nothing; i has
                    // already moved past it.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    switch (member)
                    {
                        case Type t: yield return t; break;
                        case FieldInfo f: yield return f.DeclaringType!; yield return f.FieldType; break;
                        case MethodBase mb:
                            yield return mb.DeclaringType!;
                            if (mb is MethodInfo mi) yield return mi.ReturnType;
                            foreach (var p in mb.GetParameters()) yield return p.ParameterType;
                            if (mb.IsGenericMethod) foreach (var a in mb.GetGenericArguments()) yield return a;
                            break;
                    }
                    break;
                }
                // The remaining operand kinds, such as long branches, strings and 32-bit numbers,
                // take four bytes.
                default: i += 4; break;
            }
        }
    }
}
