using System.Numerics;

namespace Fusebox.Platform;

/// <summary>
/// A perspective camera looking along its object's +z with its +y up. Screen points are in pixels of
/// the reference canvas (1080 × 1920), origin bottom left, y up; the host letterboxes the canvas.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;
    public float nearClip = 0.3f;
    public float farClip = 500f;
    public Color background = Color.FromHex("#282C46");

    public static float Aspect => Screen.CanvasWidth / Screen.CanvasHeight;

    public Matrix4x4 View
    {
        get
        {
            var pos = gameObject.Position;
            return Matrix4x4.CreateLookAt(pos, pos + gameObject.Forward, gameObject.Up);
        }
    }

    public Matrix4x4 Projection =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, Aspect, nearClip, farClip);

    /// <summary>The point on screen (x, y in canvas pixels) and its distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = View;
        Vector3 inView = Vector3.Transform(world, view);
        Vector4 clip = Vector4.Transform(new Vector4(inView, 1f), Projection);
        if (MathF.Abs(clip.W) < 1e-12f)
            return new Vector3(Screen.CanvasWidth / 2, Screen.CanvasHeight / 2, 0);
        float ndcX = clip.X / clip.W, ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * Screen.CanvasWidth, (ndcY + 1f) * 0.5f * Screen.CanvasHeight, -inView.Z);
    }

    /// <summary>The ray from the camera through a canvas point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float ndcX = screen.X / Screen.CanvasWidth * 2f - 1f;
        float ndcY = screen.Y / Screen.CanvasHeight * 2f - 1f;
        float tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var obj = gameObject;
        // The view looks down its -z; in world terms that is the object's forward, with screen right
        // along forward × up (the view's +x).
        Vector3 forward = obj.Forward, up = obj.Up;
        Vector3 right = Vector3.Normalize(Vector3.Cross(forward, up));
        Vector3 dir = forward + right * (ndcX * tanHalf * Aspect) + up * (ndcY * tanHalf);
        return new Ray(obj.Position, Vector3.Normalize(dir));
    }
}

/// <summary>The reference canvas and screen capture requests.</summary>
public sealed class Screen
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    private readonly Queue<string> captures = new();

    /// <summary>The folder the host saves a player's captures in; empty for the working folder.</summary>
    public string captureFolder { get; set; } = "";

    /// <summary>Asks the host to save the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void CaptureScreenshot(string path) => captures.Enqueue(path);

    /// <summary>The host takes the captures due after drawing a frame.</summary>
    public bool TryTakeCapture(out string path) => captures.TryDequeue(out path!);
}
