namespace Fusebox.Platform;

/// <summary>
/// One of the engine's two clocks (the board's, which a pause stops, and the interface's, which always
/// runs). Only the frame loop moves it; nothing reads the wall clock.
/// </summary>
public sealed class GameTime
{
    /// <summary>Seconds since the engine started, at the current frame.</summary>
    public double timeAsDouble { get; private set; }

    public float time => (float)timeAsDouble;

    /// <summary>Seconds the current frame stands for.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Frames this clock ran so far; the current frame's number.</summary>
    public int frameCount { get; private set; }

    /// <summary>Frames per second the host aims for.</summary>
    public int targetFrameRate { get; set; } = 60;

    internal void Advance(float dt)
    {
        deltaTime = dt;
        timeAsDouble += dt;
        frameCount++;
    }

    /// <summary>A frame this clock sits out: no time passes and it does not count the frame.</summary>
    internal void Hold() => deltaTime = 0f;
}
