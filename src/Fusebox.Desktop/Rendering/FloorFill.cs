using System.Numerics;
using Fusebox.Platform;
using Camera = Fusebox.Platform.Camera;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// A plain floor that fills the whole view looks the same everywhere: lit by a directional light it is
/// one colour. Clearing the screen to that colour costs far less than shading a quad over every pixel,
/// so such a floor is cleared instead of drawn. Only a level, untextured, opaque quad that reaches past
/// all four corners of the view qualifies.
/// </summary>
internal static class FloorFill
{
    public static bool Fills(MeshRenderer r, Camera camera)
    {
        if (r.mesh != MeshKind.Quad || r.materials.Count != 1)
            return false;
        var m = r.materials[0];
        if (m.texture != null || m.color.a < 0.995f)
            return false;
        var obj = r.gameObject;
        Quaternion q = obj.Rotation;
        if (MathF.Abs(MathF.Abs(q.W) - 1f) > 1e-5f)
            return false;
        Vector3 centre = obj.Position, half = Vector3.Abs(obj.LossyScale) * 0.5f;
        foreach (var corner in Corners)
        {
            var ray = camera.ScreenPointToRay(corner);
            if (ray.direction.Y > -1e-4f)
                return false;
            float t = (centre.Y - ray.origin.Y) / ray.direction.Y;
            Vector3 hit = ray.origin + ray.direction * t;
            if (t <= 0 || MathF.Abs(hit.X - centre.X) >= half.X || MathF.Abs(hit.Z - centre.Z) >= half.Z)
                return false;
        }
        return true;
    }

    private static readonly Vector2[] Corners =
    [
        new(0, 0), new(Screen.CanvasWidth, 0), new(0, Screen.CanvasHeight), new(Screen.CanvasWidth, Screen.CanvasHeight),
    ];

    /// <summary>The colour the lit shader gives a face looking straight up, from the same 8-bit material colour it would be sent.</summary>
    public static Raylib_cs.Color LitColour(MeshRenderer r)
    {
        var m = r.materials[0];
        var c = m.color.ToRaylib();
        float shade = m.unlit ? 1f : LitShader.UpFacingShade;
        return new Raylib_cs.Color(Shade(c.R, shade), Shade(c.G, shade), Shade(c.B, shade), (byte)255);
    }

    private static byte Shade(byte channel, float shade) => (byte)Math.Clamp((int)MathF.Round(channel / 255f * shade * 255f), 0, 255);
}
