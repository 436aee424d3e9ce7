using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Fusebox.Desktop;

/// <summary>
/// The rotations (<see cref="Quaternion.CreateFromYawPitchRoll"/>, <see cref="Quaternion.CreateFromAxisAngle"/>, the
/// matrices) are inlined into the game's code once the JIT compiles it, and then call the framework's vector sine
/// and cosine at instantiations no ReadyToRun image holds: each of their paths compiles at its first call. The path
/// for angles past the small range took 3-4 ms of the frame that built level 2, the first scene to turn something
/// that far. This calls them with small and large angles on a worker once the first frame is up, from code the JIT
/// compiles too (aggressive optimisation keeps it out of the ReadyToRun image, whose own copies of the rotations
/// would not reach those instantiations), so every path is compiled before a frame needs it.
/// </summary>
internal static class TrigWarmup
{
    public static Task Begin() => Task.Run(Run);

    /// <summary>Half-angles (the rotations halve what they are given) from inside the small range to far past it.</summary>
    private static readonly float[] Angles = [0.1f, 1f, 3f, 100f, 1e6f];

    /// <summary>Calls each rotation with every angle; returns a sum of what they gave so nothing is left out as unused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Run()
    {
        float sum = 0;
        foreach (float a in Angles)
        {
            sum += Quaternion.CreateFromYawPitchRoll(2 * a, a, -a).W;
            sum += Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2 * a).W;
            sum += Matrix4x4.CreateFromYawPitchRoll(2 * a, a, -a).M11;
            sum += Matrix4x4.CreateRotationX(a).M22 + Matrix4x4.CreateRotationY(a).M11 + Matrix4x4.CreateRotationZ(a).M11;
            var (sin, cos) = MathF.SinCos(a);
            sum += sin + cos + MathF.Sin(a) + MathF.Cos(a) + (float)(Math.Sin(a) + Math.Cos(a));
            var (vs, vc) = Vector128.SinCos(Vector128.Create(a, -a, 0.5f * a, 0f));
            sum += vs.GetElement(0) + vc.GetElement(1);
        }
        return sum;
    }
}
