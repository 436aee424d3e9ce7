using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// Writes the first-run defaults when a level scene is created, before the level reads the stored
/// index: the first thing in every level scene, so a level opened directly works on a fresh install.
/// </summary>
public sealed class FirstRunDefaults : Component
{
    protected override void Awake() => SavedProgress.ApplyFirstRunDefaults(SavedProgress.Prefs(engine));
}
