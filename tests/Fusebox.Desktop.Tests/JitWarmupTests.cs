using System.Runtime;
using System.Runtime.CompilerServices;
using Fusebox.Desktop.Rendering;
using Xunit;

namespace Fusebox.Desktop.Tests;

public class JitWarmupTests
{
    private record struct Spark(float X, float Y);

    private record struct Ember(float X, float Y);

    /// <summary>The kind of code the game's frame runs: the framework's generics at a struct of its own (calls that are not virtual).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Grow<T>() where T : struct
    {
        var items = new T[2];
        Array.Resize(ref items, 5);
        return new Span<T>(items).Slice(1).Length;
    }

    private static class SparkUser
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Use() => Grow<Spark>();
    }

    private static class EmberUser
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Use() => Grow<Ember>();
    }

    private static long CompiledOnFirstCall(Func<int> call)
    {
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        call();
        return JitInfo.GetCompiledMethodCount(currentThread: true) - before;
    }

    [Fact]
    public void Generic_code_the_game_calls_is_compiled_before_its_first_call()
    {
        var found = JitWarmup.Run([typeof(SparkUser)]);

        Assert.Contains(found, m => m.Name == "Resize" && m.GetGenericArguments().SequenceEqual([typeof(Spark)]));
        // The call the warm-up saw costs no compiling; the same code at a type it was not shown still does.
        Assert.Equal(0, CompiledOnFirstCall(SparkUser.Use));
        Assert.True(CompiledOnFirstCall(EmberUser.Use) > 0);
    }

    [Fact]
    public void The_game_assemblies_warm_up_whole()
    {
        // A method the runtime cannot take out of turn would end the process here rather than at a player's start.
        var found = JitWarmup.Run(typeof(WindowHost).Assembly, typeof(Platform.Engine).Assembly, typeof(Fusebox.Content.GameScenes).Assembly);

        Assert.Contains(found, m => m.DeclaringType == typeof(List<BarrelCheck>) && m.Name == "AddWithResize");
    }
}
