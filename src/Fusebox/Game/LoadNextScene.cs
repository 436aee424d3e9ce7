using System.Collections;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>The boot scene: makes sure a stored level exists, applies the sound option, and after the intro loads the level reached.</summary>
public sealed class LoadNextScene : Component
{
    public UiText? log;
    public UiText? version;
    public bool animationFinished;
    public string environment = "production";

    protected override void Awake()
    {
        var prefs = SavedProgress.Prefs(engine);
        SavedProgress.ApplyLevelDefaults(prefs);
        // Before the first run's defaults are written the sound stays on.
        if (prefs.HasKey(SavedProgress.PP_OPTION_SOUND))
            engine.Audio.globalVolume = SoundManager.GlobalVolume(prefs);
    }

    protected override void Start()
    {
        if (version != null)
            version.text = SavedProgress.Services(engine).AppInfo.Version;
        StartRoutine(rutineLoadNextScene());
    }

    /// <summary>The intro calls this when it ends.</summary>
    public void NextScene() => animationFinished = true;

    private IEnumerator rutineLoadNextScene()
    {
        yield return Wait.Seconds(2f);
        yield return Wait.Until(() => animationFinished);
        engine.Scenes.LoadScene(GameManager.StoredLevelScene(engine));
    }
}
