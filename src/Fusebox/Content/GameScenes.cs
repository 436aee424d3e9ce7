using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>The build list: index 0 the boot scene, then one level scene per file in content/levels, in file order.</summary>
public static class GameScenes
{
    public const string LevelsFolder = "levels";

    /// <summary>
    /// Reads and checks every level file first, so the game never starts on half a level. A bad or
    /// missing file throws <see cref="InvalidDataException"/> whose message names the file, the place
    /// and what was expected.
    /// </summary>
    /// <param name="runSeed">When set, every level is seeded with it instead of its file's seed: a
    /// simulation plays a level over many seeds, where the file's own would give one outcome.</param>
    public static SceneList Build(string contentDir, int? runSeed = null) => Build(ReadLevels(contentDir), runSeed);

    /// <summary>The build list of levels already read: a simulation reads the files once and plays them over many seeds.</summary>
    public static SceneList Build(IReadOnlyList<LevelData> levels, int? runSeed = null)
    {
        // Kept by a recorded play, so a replay says when it is played on other level files.
        var list = new SceneList { contentDigest = LevelData.Digest(levels, runSeed) };
        list.Add("Boot", WithStrip(BuildBoot));
        foreach (var level in levels)
            list.Add(level.sceneName, LevelBuilder(level, runSeed));
        // The daily level is made while the game runs; its scene, outside the build's count, is built from it.
        list.AddByName(DailyChallenge.SceneName, WithStrip(DailyChallenge.BuildScene));
        return list;
    }

    /// <summary>The scene builder of one level, as the build list holds it.</summary>
    public static Action<SceneBuilder> LevelBuilder(LevelData data, int? runSeed = null) =>
        WithStrip(scene => LevelScene.Build(scene, data, runSeed ?? data.seed));

    /// <summary>Every scene carries the message strip, so a notice shows wherever the player is.</summary>
    private static Action<SceneBuilder> WithStrip(Action<SceneBuilder> build) => scene =>
    {
        build(scene);
        NoticeTemplates.AddTo(scene);
    };

    /// <summary>Every level file of <paramref name="contentDir"/>/levels, in ordinal file-name order.</summary>
    public static IReadOnlyList<LevelData> ReadLevels(string contentDir)
    {
        string folder = Path.Combine(contentDir, LevelsFolder);
        if (!Directory.Exists(folder))
            throw new InvalidDataException($"{folder}: no such folder; the level files (*{LevelFile.Extension}) live in content/{LevelsFolder}");
        var files = Directory.GetFiles(folder, "*" + LevelFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0)
            throw new InvalidDataException($"{folder}: no level files (*{LevelFile.Extension})");
        return files.Select(LevelFile.Read).ToList();
    }

    /// <summary>Applies the first-run defaults to the store of a host that opens a level scene directly.</summary>
    public static void ApplyFirstRunDefaults(Platform.Storage.IPreferences prefs) => SavedProgress.ApplyFirstRunDefaults(prefs);

    private static void BuildBoot(SceneBuilder scene)
    {
        var cameraObj = scene.Create("Main Camera");
        cameraObj.tag = "MainCamera";
        cameraObj.Position = LevelScene.CameraPosition;
        cameraObj.LookAt(LevelScene.CameraTarget);
        cameraObj.AddComponent<Camera>().background = Palette.Background;

        var ui = scene.Create("Interface");
        ui.AddComponent<UiCanvas>();
        var title = ui.AddChild(new GameObject("Title"));
        title.LocalPosition = new Vector3(540, 1050, 0);
        title.LocalScale = new Vector3(0.6f);
        var titleText = title.AddComponent<UiText>();
        titleText.size = new Vector2(900, 200);
        titleText.fontSize = 140;
        titleText.text = "FUSEBOX";
        var versionObj = ui.AddChild(new GameObject("Version"));
        versionObj.LocalPosition = new Vector3(540, 80, 0);
        var version = versionObj.AddComponent<UiText>();
        version.size = new Vector2(600, 60);
        version.fontSize = 36;

        var boot = scene.Create("Boot").AddComponent<LoadNextScene>();
        boot.version = version;
        title.AddComponent<BootIntro>().boot = boot;
    }
}

/// <summary>The boot scene's intro: the title grows in, then lets the boot go on.</summary>
public sealed class BootIntro : Component
{
    public LoadNextScene? boot;

    protected override void Start() =>
        engine.Tweens.Scale(gameObject, Vector3.One, 1f).SetEase(Ease.OutBack).OnComplete(Finished);

    private void Finished() => boot?.NextScene();
}
