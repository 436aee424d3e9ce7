using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Compiles the frame's code ahead of its first call, on a worker while the window opens, so the first
/// frame does not wait for the JIT. Methods that cannot be prepared alone (generic, abstract) are left to
/// their first call, as is the ReadyToRun build's precompiled code, which this only finds compiled already.
/// </summary>
internal static class JitWarmup
{
    /// <summary>Every type of the assemblies, spread over a few workers: the window takes long enough to open for all of them.</summary>
    public static Task Begin(params Assembly[] assemblies) => Task.Run(() =>
    {
        var types = assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters).ToArray();
        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = Workers }, Prepare);
    });

    private static readonly int Workers = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static void Prepare(Type type)
    {
        foreach (var method in type.GetMethods(Declared))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null)
                continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
            {
                // Left to its first call.
            }
        }
    }
}
