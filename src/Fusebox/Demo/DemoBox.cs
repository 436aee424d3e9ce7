/*
 * Runs one box from its delayed bob to its destruction. The body child carries the motion and the
 * colour change, while the component's own object stays put. DemoPiece calls SetLit as its hover
 * target changes and Break on release; Break leaves a coloured burst behind and destroys the box.
 */
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Demo;

/// <summary>A box of the demo board: bobs, lights while the piece hovers it, and breaks in a burst.</summary>
public sealed class DemoBox : Component
{
    public GameObject? body;
    public Color color;
    public float bobDelay;
    public GameObject? burstTemplate;

    public bool isLit { get; private set; }

    protected override void Start() => engine.Tweens.DelayedCall(bobDelay, StartBob, gameObject);

    private void StartBob()
    {
        if (body is { IsAlive: true })
            engine.Tweens.MoveLocalY(body, DemoScene.BoxSize / 2 + 0.16f, 0.85f).SetPingPong(0).SetEase(Ease.InOutQuad);
    }

    public void SetLit(bool on)
    {
        if (isLit == on || body?.GetComponent<MeshRenderer>() is not { } renderer || renderer.materials.Count < 2)
            return;
        isLit = on;
        // Unlit uses the same 0.35 blend as DemoScene.MakeBox, so switching off restores the built
        // colours.
        renderer.materials[0].color = Color.Lerp(color, Color.White, on ? 0.75f : 0.35f);
        renderer.materials[1].color = on ? Color.Lerp(color, Color.White, 0.45f) : color;
    }

    public void Break()
    {
        if (burstTemplate != null && body != null)
        {
            // Starts from the body, so the burst appears at its current bob height.
            var burst = engine.Instantiate(burstTemplate, body.Position, Quaternion.Identity);
            var fx = burst.GetComponent<ParticleEffect>()!;
            fx.color = color;
            fx.endColor = Color.Lerp(color, Color.White, 0.3f).WithAlpha(0);
            fx.seed = engine.Random.Range(0, 1 << 20);
            fx.Play();
            fx.Detach();
        }
        engine.Destroy(gameObject);
    }
}
