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
}
