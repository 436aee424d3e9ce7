using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Demo;

/// <summary>
/// The piece the player drags from the tray. It follows the finger over the tops of the boxes, lights
/// the box straight below it, and breaks that box when let go over it; then it flies home.
/// </summary>
public sealed class DemoPiece : Component, IPointerHandler
{
    private const int BoltPoints = 8;

    public Vector3 home;
    public DemoDirector? director;
    public LineRenderer? bolt;
    /// <summary>Height of the piece's centre above the box tops while dragged.</summary>
    public float hoverHeight = 1.1f;

    public DemoBox? hovered { get; private set; }

    public void OnPointerDown()
    {
        engine.Tweens.Cancel(gameObject);
        engine.Tweens.Scale(gameObject, new Vector3(1.12f), 0.12f).SetEase(Ease.OutQuad);
        director?.PiecePicked();
    }

    public void OnPointerDrag()
    {
        var camera = engine.MainCamera;
        if (camera == null)
            return;
        // The finger is read on the plane of the box tops, so the box under it is the one lit.
        var ray = camera.ScreenPointToRay(engine.Input.pointerPosition);
        if (MathF.Abs(ray.direction.Y) < 1e-4f)
            return;
        float t = (DemoScene.BoxSize - ray.origin.Y) / ray.direction.Y;
        if (t <= 0)
            return;
        var p = ray.GetPoint(t);
        Position = new Vector3(p.X, DemoScene.BoxSize + hoverHeight, p.Z);
        Hover(BoxBelow());
    }

    public void OnPointerUp()
    {
        var target = hovered;
        Hover(null);
        if (target != null)
        {
            target.Break();
            director?.BoxBroken();
        }
        engine.Tweens.Move(gameObject, home, 0.35f).SetEase(Ease.OutBack);
        engine.Tweens.Scale(gameObject, Vector3.One, 0.2f);
    }

    private DemoBox? BoxBelow() =>
        engine.Physics.Raycast(new Ray(Position, -Vector3.UnitY), out var hit, 20f, Layers.Mask(DemoScene.BoxLayer))
            ? hit.gameObject.GetComponent<DemoBox>()
            : null;

    private void Hover(DemoBox? box)
    {
        if (box != hovered)
        {
            hovered?.SetLit(false);
            box?.SetLit(true);
            hovered = box;
        }
        if (bolt == null)
            return;
        bolt.enabled = box != null;
        if (box?.body == null)
            return;
        // A flickering bolt from the piece down to the box, new jags every frame.
        Vector3 from = Position - new Vector3(0, 0.6f, 0), to = box.body.Position + new Vector3(0, DemoScene.BoxSize / 2, 0);
        for (int i = 0; i < BoltPoints; i++)
        {
            float u = i / (float)(BoltPoints - 1);
            float jag = i == 0 || i == BoltPoints - 1 ? 0 : 0.25f;
            var offset = new Vector3(engine.Random.Range(-jag, jag), 0, engine.Random.Range(-jag, jag));
            bolt.SetPosition(i, Vector3.Lerp(from, to, u) + offset);
        }
    }
}
