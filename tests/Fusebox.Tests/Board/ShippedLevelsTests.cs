/*
 * Plays the shipped level files through a HeadlessHost, from the scene list down to a bomb dragged
 * onto a box. Scene 0 is the boot scene and the levels follow from 1. A test loads a scene, steps
 * simulated time, then reads the managers through their static instances, which exist only once a
 * level is running. The tests that load a scene finish by loading scene 0 and stepping once.
 */
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;

namespace Fusebox.Tests.Board;

/// <summary>The level files in content/levels, as the game ships them.</summary>
public class ShippedLevelsTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<int> SceneIndices()
    {
        var data = new TheoryData<int>();
        int count = GameScenes.ReadLevels(ContentDir).Count;
        // Starts at 1 because index 0 is the boot scene, so the last level's index equals the
        // level count.
        for (int i = 1; i <= count; i++)
            data.Add(i);
        return data;
    }

    [Fact]
    public void The_build_holds_the_boot_scene_and_at_least_ten_levels_in_file_order()
    {
        var scenes = GameScenes.Build(ContentDir);
        Assert.Equal("Boot", scenes[0].name);
        // Boot plus ten levels makes eleven scenes, the fewest for which index 10 exists.
        Assert.True(scenes.Count >= 11, $"{scenes.Count - 1} level scenes; the game loops back to scene 10");
        var names = Enumerable.Range(1, scenes.Count - 1).Select(i => scenes[i].name).ToList();
        // Ordinal order compares character by character, so a name with 10 sorts before one with 2
        // unless the numbers are padded.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
    }

    [Theory]
    [MemberData(nameof(SceneIndices))]
    public void Every_level_scene_fills_its_board_after_the_first_refill(int index)
    {
        var services = PlatformServices.ForTests();
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        host.Load(index);
        try
        {
            host.StepSeconds(4f);
            var grid = TileManager.instance!;
            var open = grid.tileLines.SelectMany(l => l.listTiles).Where(t => !t.isBlocked).ToList();
            // Assert.All passes on an empty list, so a board with no open tile has to be caught
            // here.
            Assert.NotEmpty(open);
            Assert.All(open, t => Assert.False(t.IsFree(), $"tile {t.tileLine!.index},{t.index} is empty"));
            Assert.All(grid.GetAllTilesWithBox(), t => Assert.True(t.boxOnTop!.visible));
            Assert.NotEmpty(PanelInfo.instance!.barrelsUI);
            Assert.True(GameManager.instance!.GetGameStatus());
        }
        finally
        {
            // Runs in finally so that a failed assertion still leaves the level scene before
            // another test uses the static instances.
            host.engine.Scenes.LoadScene(0);
            host.Step();
        }
    }

    [Fact]
    public void The_boot_scene_stores_level_one_and_opens_it_after_the_intro()
    {
        var services = PlatformServices.ForTests();
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        host.Load(0);
        host.StepSeconds(1.9f);
        Assert.Equal(0, host.engine.Scenes.activeSceneIndex);
        Assert.Equal(1, services.TestPreferences.GetInt("level"));
        // 1.9 s and then 2.1 s in total bracket the switch; level 1 is already stored before it.
        host.StepSeconds(0.2f);
        Assert.Equal(1, host.engine.Scenes.activeSceneIndex);
        host.engine.Scenes.LoadScene(0);
        host.Step();
    }

    [Fact]
    public void On_the_first_shipped_level_a_tray_bomb_dragged_onto_a_box_breaks_it_and_the_board_refills()
    {
        var services = PlatformServices.ForTests();
        var host = new HeadlessHost(GameScenes.Build(ContentDir), services);
        host.Load(1);
        try
        {
            // The level opens with its goal intro over the board; a tap closes it once all is shown.
            var intro = host.engine.FindObjectOfType<TutoGoal>()!;
            host.RunUntil(() => intro.canClose, 60 * 15, "the goal intro's tap prompt");
            host.Tap(new System.Numerics.Vector2(540, 960));
            Assert.False(intro.gameObject.ActiveSelf);
            host.StepSeconds(0.5f);
            var grid = TileManager.instance!;
            var box = grid.TryGetTile(2, 3)!.boxOnTop!;
            var bomb = BombCreator.instance!.bombsParent!.GetChild(0).GetComponent<Bomb>()!;
            // The finger over the box, on the plane the bomb is dragged on, so the hovering bomb's probe finds it.
            host.Drag(host.WorldToScreen(bomb.Position + new System.Numerics.Vector3(0, 0.8f, 0)),
                host.WorldToScreen(box.Position + new System.Numerics.Vector3(0, 2.5f, -0.5f)));
            Assert.True(bomb.placed);
            // Waits out the bomb's own timeMecha, plus a small margin for the blast to reach the
            // box.
            host.StepSeconds(bomb.timeMecha + 0.2f);
            Assert.False(box.alive);
            host.StepSeconds(3f);
            // This count includes blocked tiles, so zero also requires a first level without them.
            Assert.Equal(0, grid.GetQuantityTilesFree());
        }
        finally
        {
            host.engine.Scenes.LoadScene(0);
            host.Step();
        }
    }
}
