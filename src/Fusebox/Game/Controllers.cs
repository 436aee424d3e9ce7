using Fusebox.Platform;

namespace Fusebox;

/// <summary>The one rule for a scene controller's <c>instance</c>.</summary>
internal static class Controllers
{
    /// <summary>The registered controller, or null once it was removed with its scene.</summary>
    public static T? Live<T>(T? registered) where T : Component => registered is { IsAlive: true } ? registered : null;

    /// <summary>
    /// A newcomer registers unless a live one of the same world is registered: a controller left in
    /// another engine (an earlier test, a benchmark) counts as absent.
    /// </summary>
    public static bool ShouldRegister<T>(T? registered, T candidate) where T : Component =>
        registered is not { IsAlive: true } || registered.gameObject.Engine != candidate.gameObject.Engine;

    /// <summary>
    /// Called from the controller's removal hook: the registration goes with it, so a static field
    /// never keeps a finished world (a level scene that has no such controller, a world replaced).
    /// </summary>
    public static void Release<T>(ref T? registered, T leaving) where T : Component
    {
        if (ReferenceEquals(registered, leaving))
            registered = null;
    }
}
