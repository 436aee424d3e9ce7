using System.Numerics;

namespace Fusebox.Platform;

/// <summary>
/// What a scripted player needs of a host: the engine to read, where a world point shows on the
/// canvas, and a finger on the canvas. The host owns the clock; the player only sets the finger for
/// the next frame.
/// </summary>
public interface IFinger
{
    Engine engine { get; }

    /// <summary>Where a world point shows on the canvas, through the main camera.</summary>
    Vector2 WorldToScreen(Vector3 world);

    /// <summary>Puts the finger down at a canvas point; it takes effect on the next frame.</summary>
    void PointerDown(Vector2 screen);

    void PointerMove(Vector2 screen);

    void PointerUp(Vector2 screen);
}

/// <summary>A finger straight on an engine's input, for a host that runs the frames itself (the window).</summary>
public sealed class EngineFinger(Engine engine) : IFinger
{
    public Engine engine { get; } = engine;

    public Vector2 WorldToScreen(Vector3 world) => Projection.WorldToScreen(engine, world);

    public void PointerDown(Vector2 screen) => engine.Input.SetPointer(screen, true);

    public void PointerMove(Vector2 screen) => engine.Input.MovePointer(screen);

    public void PointerUp(Vector2 screen) => engine.Input.SetPointer(screen, false);
}

internal static class Projection
{
    public static Vector2 WorldToScreen(Engine engine, Vector3 world)
    {
        var cam = engine.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
