/*
 * Guards the layering by reflection: it lists the types in Runner.Platform and reports each use of
 * a type from the assembly's other Runner namespaces. GameUsesOf looks at base types, fields,
 * signatures and method bodies, MembersUsedBy decodes the IL of a body, and IsGame judges each
 * type found. A second test runs the same scan on a class that does use game code, to show that it
 * can find something.
 */
using System.Reflection;
using System.Reflection.Emit;
using Runner.Platform;

namespace Runner.Tests.Platform;

/// <summary>The engine layer knows nothing of the game: nothing in Runner.Platform names a behaviour, a scene or the game's state.</summary>
public sealed class EngineLayerTests
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a use is reported at the type that declares it.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the numeric value, so that bytes read from a body can be turned into an opcode with
    /// its operand kind.
    /// </summary>
    static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    static bool IsGame(Type? t)
    {
        while (t is { IsArray: true } or { IsByRef: true } or { IsPointer: true }) t = t.GetElementType();
        // Null comes from types without a base, such as interfaces.
        if (t == null || t.IsGenericParameter) return false;
        // A generic type counts when one of its arguments does, so a list of game objects is
        // caught although the list type is not from the game.
        if (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(IsGame)) return true;
        var ns = t.Namespace ?? "";
        return t.Assembly == typeof(Engine).Assembly && (ns == "Runner" || (ns.StartsWith("Runner.", StringComparison.Ordinal) && ns != "Runner.Platform"));
    }

    static IEnumerable<string> GameUsesOf(Type type)
    {
        if (IsGame(type.BaseType)) yield return $"{type} derives from {type.BaseType}";
        foreach (var f in type.GetFields(All))
            if (IsGame(f.FieldType)) yield return $"{type}.{f.Name} is a {f.FieldType}";
        // GetMethods leaves constructors out, so they are added for their bodies and parameters to
        // be checked too.
        var bodies = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All));
        foreach (var m in bodies)
        {
            if (m is MethodInfo mi && IsGame(mi.ReturnType)) yield return $"{type}.{m.Name} returns {mi.ReturnType}";
            foreach (var p in m.GetParameters())
                if (IsGame(p.ParameterType)) yield return $"{type}.{m.Name} takes {p.ParameterType}";
            foreach (var used in MembersUsedBy(m))
                if (IsGame(used as Type ?? used.DeclaringType)) yield return $"{type}.{m.Name} uses {used.DeclaringType}.{used.Name}";
        }
    }

    /// <summary>The types, fields and methods a method body names, read from its IL.</summary>
    static IEnumerable<MemberInfo> MembersUsedBy(MethodBase m)
    {
        // Abstract methods have no body and yield nothing.
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        // Tokens inside generic code can refer to type parameters and need these arguments to be
        // resolved.
        var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i++];
            // 0xFE starts a two-byte opcode, so the second byte is joined to it: FE 01 becomes
            // 0xFE01, the key under which the table holds ceq.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = opCodes[value];
            // The size must be exact, or the loop would go on in the middle of an operand. A
            // switch stores a count and then four bytes per target, so three targets take 4 + 12 =
            // 16.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? used = null;
                // A token that cannot be resolved is passed over and the scan goes on behind it.
                try { used = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (used != null) yield return used;
            }
            i += size;
        }
    }

    [Fact]
    public void Nothing_in_the_engine_layer_uses_game_code()
    {
        var engineTypes = typeof(Engine).Assembly.GetTypes().Where(t => t.Namespace == "Runner.Platform");
        Assert.Empty(engineTypes.SelectMany(GameUsesOf).Distinct());
    }

    [Fact]
    public void The_check_sees_a_game_type_named_in_a_method_body()
    {
        // Without this check, a scan that found nothing at all would let the test above pass.
        Assert.Contains(GameUsesOf(typeof(GameHost)), use => use.Contains("ProtectedPrefs", StringComparison.Ordinal));
    }
}
