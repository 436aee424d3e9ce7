using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A touch marker: while the pointer is held it follows it, so a watcher sees where the finger is.
/// Its first child is the marker; it shows only while pressed.
/// </summary>
public sealed class Hand : Component
{
    protected override void Start() => Marker?.SetActive(false);

    protected override void Update()
    {
        var input = engine.Input;
        if (input.pointerHeld)
        {
            var p = input.pointerPosition;
            Position = new Vector3(p.X, p.Y, Position.Z);
            Marker?.SetActive(true);
        }
        else
        {
            Marker?.SetActive(false);
        }
    }

    private GameObject? Marker => gameObject.ChildCount > 0 ? gameObject.GetChild(0) : null;
}
