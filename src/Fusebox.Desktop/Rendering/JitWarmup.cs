using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Compiles the frame's code ahead of its first call, on workers once the first frame is shown (earlier they
/// would take the main thread's cores while it reads the levels and opens the window), so the first deal,
/// the first blast and the bot's first choice wait less for the JIT (virtual methods still compile at their
/// first call: see <see cref="Prepare"/>).
/// Two passes: every method of the game's own non-generic types; then the generic instantiations that
/// code calls (a list of the game's own structs, a generic helper at one type), found by reading the
/// calls out of its IL and following them a few calls deep: the framework's own precompiled code does not hold
/// its generics at the game's value types, so each was compiled on the frame that first used it (the first
/// deal, the first blast). It runs in the builds the JIT runs (the plain ones the tests start); the play build is
/// compiled ahead of time and has nothing to warm.
/// </summary>
[RequiresUnreferencedCode("reads the game's IL, which a trimmed build does not keep")]
internal static class JitWarmup
{
    public static Task Begin(params Assembly[] assemblies) => Task.Run(() => Run(assemblies));

    /// <summary>Both passes, on the calling thread and its workers; returns the generic instantiations it prepared.</summary>
    public static IReadOnlyCollection<MethodBase> Run(params Assembly[] assemblies) => Run(assemblies.SelectMany(a => a.GetTypes()));

    public static IReadOnlyCollection<MethodBase> Run(IEnumerable<Type> allTypes)
    {
        var types = allTypes.Where(t => !t.ContainsGenericParameters).ToArray();
        var instantiations = new ConcurrentDictionary<MethodBase, byte>();
        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = Workers }, type =>
        {
            foreach (var method in PreparableMethods(type))
            {
                Prepare(method);
                FollowCalls(method, instantiations, CallDepth);
            }
        });
        // On one thread: prepared on several at once, some of these were still found compiling at their first call.
        var found = instantiations.Keys.ToArray();
        foreach (var method in found)
            Prepare(method);
        foreach (var initializer in found.Select(m => m.DeclaringType?.TypeInitializer).OfType<ConstructorInfo>().Distinct())
            Prepare(initializer);
        return found;
    }

    private static readonly int Workers = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    /// <summary>How many calls deep into a generic the calls are followed: a list's Add reaches its resize in three.</summary>
    private const int CallDepth = 4;

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static IEnumerable<MethodBase> PreparableMethods(Type type) =>
        type.GetMethods(Declared).Where(m => !m.IsAbstract && !m.ContainsGenericParameters).Cast<MethodBase>()
            .Concat(type.GetConstructors(Declared))
            .Where(m => m.GetMethodBody() != null);

    /// <summary>Gathers each closed generic method <paramref name="caller"/> calls, and what those call in turn.</summary>
    private static void FollowCalls(MethodBase caller, ConcurrentDictionary<MethodBase, byte> seen, int depth)
    {
        if (depth == 0)
            return;
        foreach (var callee in CalledMethods(caller))
        {
            // Only generic instantiations: the framework's own non-generic code is precompiled, and some of
            // its internals do not survive being prepared out of turn.
            if (callee.IsAbstract || callee.ContainsGenericParameters || !IsGenericInstantiation(callee) || !seen.TryAdd(callee, 0))
                continue;
            FollowCalls(callee, seen, depth - 1);
        }
    }

    private static bool IsGenericInstantiation(MethodBase method) =>
        method.IsGenericMethod || method.DeclaringType is { IsConstructedGenericType: true };

    /// <summary>
    /// Compiles a method that has no code yet. A virtual method (an interface's, an override) is left as it
    /// is by the runtime and compiles at its first call, so what this saves is the non-virtual code.
    /// </summary>
    private static void Prepare(MethodBase method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException)
        {
            // Left to its first call.
        }
    }

    /// <summary>
    /// The methods a method's IL calls, creates with or takes a pointer to through a reference or an instantiation
    /// (its own module's plain definitions left out), resolved in its generic context.
    /// </summary>
    private static IEnumerable<MethodBase> CalledMethods(MethodBase method)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            yield break;
        }
        if (il == null)
            yield break;
        Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (int token in MethodTokens(il))
        {
            // A plain definition of this module is never an instantiation (those are member references on a
            // constructed type, or method specifications), so it is not resolved.
            if ((token >> 24) == MethodDefTable)
                continue;
            MethodBase? callee;
            try
            {
                callee = method.Module.ResolveMethod(token, typeArguments, methodArguments);
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException)
            {
                continue;
            }
            if (callee != null)
                yield return callee;
        }
    }

    private const int MethodDefTable = 0x06;

    /// <summary>The metadata tokens of the method operands in a method body.</summary>
    private static IEnumerable<int> MethodTokens(byte[] il)
    {
        for (int i = 0; i < il.Length;)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length)
            {
                op = TwoByteOpCodes[il[i + 1]];
                i += 2;
            }
            else
            {
                op = OneByteOpCodes[il[i]];
                i += 1;
            }
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
                yield return BitConverter.ToInt32(il, i);
            i += OperandSize(op.OperandType, il, i);
        }
    }

    private static int OperandSize(OperandType operand, byte[] il, int at) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    private static readonly OpCode[] OneByteOpCodes = new OpCode[0x100], TwoByteOpCodes = new OpCode[0x100];

    static JitWarmup()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)field.GetValue(null)!;
            ushort value = unchecked((ushort)op.Value);
            (op.Size == 1 ? OneByteOpCodes : TwoByteOpCodes)[value & 0xFF] = op;
        }
    }
}
