using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// The matrices the renderer draws with, in System.Numerics' row-vector form. x and y match the
/// engine's <see cref="Camera.WorldToScreenPoint"/> exactly (picking stays the engine's); only depth
/// differs, mapped to GL's −1…1 instead of 0…1.
/// </summary>
public static class CameraMatrices
{
    public static Matrix4x4 Projection(Camera camera) =>
        Perspective(camera.fieldOfView, Camera.Aspect, camera.nearClip, camera.farClip);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Canvas pixels with y down (Raylib's 2D convention) onto the canvas viewport.</summary>
    public static Matrix4x4 CanvasOrtho() =>
        Matrix4x4.CreateOrthographicOffCenter(0, Screen.CanvasWidth, Screen.CanvasHeight, 0, -1, 1);

    /// <summary>Where the renderer puts a world point, in canvas pixels (y up), and whether it is in front.</summary>
    public static Vector2 Project(Camera camera, Vector3 world, out bool inFront)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), camera.View * Projection(camera));
        inFront = clip.W > 0;
        return new Vector2(
            (clip.X / clip.W + 1) * 0.5f * Screen.CanvasWidth,
            (clip.Y / clip.W + 1) * 0.5f * Screen.CanvasHeight);
    }
}
