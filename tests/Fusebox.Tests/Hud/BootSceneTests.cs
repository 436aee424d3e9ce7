/*
 * Drives the boot scene on a headless host with in-memory services, to pin down what it stores and
 * shows and when it hands over to a level. Boot returns with scene 0 already loaded but no frame
 * stepped. A test then advances the clock, ends the intro by calling NextScene on the controller,
 * and reads the active scene index, the preferences or the volume.
 */
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;

namespace Fusebox.Tests.Hud;

/// <summary>The boot scene with an intro the test ends by hand, in a build of three empty levels.</summary>
public class BootSceneTests
{
    private static (HeadlessHost host, PlatformServices services) Boot(Dictionary<string, int>? stored = null, string version = "2.3.4")
    {
        var services = new PlatformServices(
            stored != null ? new MemoryPreferences(stored) : new MemoryPreferences(),
            new RecordingAnalytics(), new RecordingReviewService(), new FakeAndroidBridge(),
            new FixedAppInfo(version), new RecordingBrowser(), new RecordingLog());
        // Boot takes index 0 and the levels 1 to 3, so a stored level number is also the index of
        // the scene it opens.
        var scenes = new SceneList().Add("Boot", scene =>
        {
            var label = scene.Create("Version").AddComponent<UiText>();
            scene.Create("Boot").AddComponent<LoadNextScene>().version = label;
        });
        for (int i = 1; i <= 3; i++)
            scenes.Add($"Level {i}", _ => { });
        var host = new HeadlessHost(scenes, services);
        host.Load(0);
        return (host, services);
    }

    /// <summary>
    /// Call it only while the boot scene is active: the level scenes here are empty, so after the
    /// handover there is no controller to find.
    /// </summary>
    private static LoadNextScene Controller(HeadlessHost host) => host.engine.FindObjectOfType<LoadNextScene>()!;

    [Theory]
    // The intro ends early: the boot still lasts 2 s.
    [InlineData(0.5f, 2f)]
    [InlineData(1.99f, 2f)]
    // The intro ends late: the boot waits for it.
    [InlineData(3.2f, 3.2f)]
    public void The_boot_lasts_two_seconds_or_the_intro_whichever_is_later(float introEnds, float loadsAt)
    {
        var (host, _) = Boot(new() { ["level"] = 3, ["levelFake"] = 14 });
        host.StepSeconds(introEnds);
        Controller(host).NextScene();
        host.RunUntil(() => host.engine.Scenes.activeSceneIndex != 0, 60 * 10, "the level scene");
        // Asked for within two frames of that time; the level is built as the frame after that one begins.
        Assert.InRange(host.Time, loadsAt, loadsAt + 3f / 60 + 1e-4f);
        Assert.Equal(3, host.engine.Scenes.activeSceneIndex);
    }

    [Fact]
    public void An_intro_that_never_ends_keeps_the_game_on_the_boot_scene()
    {
        var (host, _) = Boot();
        host.StepSeconds(30f);
        Assert.Equal(0, host.engine.Scenes.activeSceneIndex);
    }

    [Fact]
    public void A_fresh_install_stores_level_one_shows_the_version_and_opens_level_one()
    {
        var (host, services) = Boot(version: "2.3.4");
        // No frame has been stepped yet, so these values must be written while the scene loads.
        Assert.Equal(1, services.TestPreferences.GetInt("level"));
        Assert.Equal(1, services.TestPreferences.GetInt("levelFake"));
        host.Step();
        Assert.Equal("2.3.4", host.engine.FindObjectOfType<UiText>()!.text);
        Controller(host).NextScene();
        host.StepSeconds(2.1f);
        Assert.Equal(1, host.engine.Scenes.activeSceneIndex);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(null, 1f)]
    public void The_sound_option_sets_the_volume(int? sound, float volume)
    {
        // With null the key stays absent, which tests the default apart from a stored 1.
        var stored = new Dictionary<string, int> { ["level"] = 1 };
        if (sound is int s)
            stored["optionSound"] = s;
        var (host, _) = Boot(stored);
        Assert.Equal(volume, host.engine.Audio.globalVolume);
    }
}
