using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>The feedback of a panel button: a quick squeeze, then its action.</summary>
internal static class PressBounce
{
    public const float SQUEEZE = 0.85f;
    public const float HALF = 0.05f;

    /// <summary>
    /// A press during a running bounce cancels it without its action and starts again, so the action
    /// runs once, 0.1 s after the last press.
    /// </summary>
    public static void Run(Engine engine, GameObject? button, Action action)
    {
        if (button == null)
        {
            action();
            return;
        }
        engine.Tweens.Cancel(button);
        button.LocalScale = Vector3.One;
        engine.Tweens.Scale(button, new Vector3(SQUEEZE), HALF).SetPingPong(1).OnComplete(action);
    }
}
