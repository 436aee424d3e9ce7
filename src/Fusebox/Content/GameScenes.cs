using Fusebox.Demo;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>The build list every host runs: the one place that says which scenes the game has.</summary>
public static class GameScenes
{
    /// <param name="contentDir">The folder holding levels/ and the other authored files.</param>
    public static SceneList Build(string contentDir)
    {
        _ = contentDir;
        // Until the boot and level scenes exist, the build is the pipeline demo alone.
        return new SceneList().Add(DemoScene.Name, DemoScene.Build);
    }
}
