using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

/// <summary>Small scene fixtures: a one-scene build list run by the headless host on a 1/60 s step.</summary>
internal static class TestScene
{
    public const float Step = 1f / 60f;

    public static HeadlessHost Host(Action<SceneBuilder> build, Fusebox.Platform.Ports.PlatformServices? services = null, float step = Step) =>
        new HeadlessHost(new SceneList().Add("test", build), services, step).Load(0);

    /// <summary>A scene with one empty object carrying <typeparamref name="T"/>, returned for the test to drive.</summary>
    public static (HeadlessHost host, T component) With<T>(float step = Step) where T : Component, new()
    {
        T? component = null;
        var host = Host(b => component = b.Create(typeof(T).Name).AddComponent<T>(), step: step);
        return (host, component!);
    }

    /// <summary>The game's camera: above the near end of the board, looking down at its middle.</summary>
    public static GameObject GameCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.Position = new Vector3(0, 31, -17);
        cam.LookAt(new Vector3(0, 0, -1.5f));
        cam.AddComponent<Camera>().fieldOfView = 50;
        return cam;
    }

    public static GameObject Box(string name, Vector3 position, Vector3? size = null)
    {
        var obj = new GameObject(name) { LocalPosition = position };
        var collider = obj.AddComponent<BoxCollider>();
        collider.size = size ?? Vector3.One;
        return obj;
    }

    /// <summary>The angle between two rotations in degrees (0 when they turn alike).</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // atan2 of the turn's axis part stays accurate near 0, where an acos of the dot would not.
        var d = Quaternion.Concatenate(Quaternion.Normalize(b), Quaternion.Inverse(Quaternion.Normalize(a)));
        double axis = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        return (float)(2 * Math.Atan2(axis, Math.Abs((double)d.W)) * 180 / Math.PI);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
    }
}

/// <summary>An empty component to own routines and tweens in a test.</summary>
internal sealed class Runner : Component { }
