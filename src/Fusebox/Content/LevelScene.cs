using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// Builds a level scene from its level file and the shared templates: the camera, the grid at its
/// world positions, the authored boxes standing on their tiles, the locks and their prices, the level,
/// the controllers and the goal panel. Authored fields are set here and nowhere else.
/// </summary>
public static class LevelScene
{
    public const float TileStep = 2.25f;
    public static readonly Vector3 CameraPosition = new(0, 31, -17);
    public static readonly Vector3 CameraTarget = new(0, 0, -1.5f);

    /// <summary>World position of a tile; line 0 is on the player's left (the view mirrors x), tile 0 at the top.</summary>
    public static Vector3 TilePosition(int line, int tile, int lineCount) =>
        new(((lineCount - 1) / 2f - line) * TileStep, 0, 6.75f - tile * TileStep);

    public static void Build(SceneBuilder scene, LevelData data) => Build(scene, data, data.seed);

    /// <summary>The level with its seed replaced (a simulation's run seed); 0 leaves the game's generator as it stands.</summary>
    public static void Build(SceneBuilder scene, LevelData data, int seed)
    {
        var templates = new Templates();
        int boxMask = Layers.Mask(Templates.BoxLayer);

        // Screen panels (PanelTemplates), first: the screen controller stores the first-run defaults
        // before the level reads the stored index. Linked to the goal panel below.
        var screen = PanelTemplates.BuildScreen(scene);

        var cameraObj = scene.Create("Main Camera");
        cameraObj.tag = "MainCamera";
        cameraObj.Position = CameraPosition;
        cameraObj.LookAt(CameraTarget);
        var camera = cameraObj.AddComponent<Camera>();
        camera.fieldOfView = 50;
        camera.background = Palette.Background;

        var manager = scene.Create("Game Manager").AddComponent<GameManager>();
        manager.comboValues = (int[])Templates.comboValues.Clone();
        manager.spritesBarrels = (string[])Templates.spritesBarrels.Clone();
        manager.spritesBombs = (string[])Templates.spritesBombs.Clone();

        var level = scene.Create("Level").AddComponent<Level>();
        level.seed = seed;
        level.rounds = data.rounds;
        level.hardLevel = data.hard;
        level.barrelsToCheck = data.goals.ToArray();
        level.barrelsRigged = data.riggedBoxes.Select(templates.TemplateOf).ToArray();

        var floor = scene.Create("Floor");
        floor.Position = new Vector3(0, -0.35f, -2);
        floor.LocalScale = new Vector3(60, 1, 60);
        var floorMesh = floor.AddComponent<MeshRenderer>();
        floorMesh.mesh = MeshKind.Quad;
        floorMesh.materials.Add(new Material("floor", Palette.Floor));

        var ui = scene.Create("Interface");
        ui.AddComponent<UiCanvas>();
        var labels = ui.AddChild(new GameObject("Board Labels"));

        var gridObj = scene.Create("Board");
        var grid = gridObj.AddComponent<TileManager>();
        grid.boxesNormal = templates.boxesNormal;
        grid.boxesSpecialVertical = templates.boxesSpecialVertical;
        grid.boxSpecialDynamite = templates.boxSpecialDynamite;
        grid.boxSpecialFire = templates.boxSpecialFire;

        for (int l = 0; l < data.lineCount; l++)
        {
            var lineObj = gridObj.AddChild(new GameObject($"Line {l}"));
            lineObj.AddComponent<TileLine>().index = l;
            int tiles = data.TilesInLine(l);
            for (int t = 0; t < tiles; t++)
            {
                var cell = data.cells[l, t];
                var tile = MakeTile(lineObj, l, t, data.lineCount, cell, boxMask, camera, labels);
                tile.gameObject.Position = TilePosition(l, t, data.lineCount);
                if (cell.box is BoxKind kind)
                {
                    // A loose box standing on its tile; the tile's upward probe attaches it when the scene starts.
                    var box = Templates.CreateBox(kind).gameObject;
                    box.Position = TilePosition(l, t, data.lineCount);
                    scene.Add(box);
                }
            }
        }

        scene.Create("Pack Tiles").AddComponent<PackTiles>();

        PanelTemplates.Connect(screen, BuildGoalPanel(ui, templates, labels));

        // The bombs: the tray, the supply, the rigged bombs and the line effects.
        var (bombs, tray) = BombTemplates.AddTo(scene, data, level, ui, boxMask);
        PowerUpTemplates.AddTo(scene, screen.panelStart!, bombs);
        TutorialTemplates.AddTo(scene, data, tray);

        FeedbackTemplates.AddTo(scene);
        FeedbackTemplates.AddConfetti(scene);
        FeedbackTemplates.AddCelebrationSkip(scene);
        FeedbackTemplates.AddReviewAndCapture(scene);
        var pause = PauseTemplates.AddTo(scene);
        pause.levelList = LevelListTemplates.AddTo(scene);
        SettingsTemplates.AddTo(scene, screen);
        PanelKeysTemplates.AddTo(scene, screen.panelWin?.gameObject, screen.panelLose?.gameObject, pause.panel, pause.levelList.panel);
    }

    private static Tile MakeTile(GameObject lineObj, int l, int t, int lineCount, Cell cell, int boxMask, Camera camera, GameObject labels)
    {
        var tileObj = lineObj.AddChild(new GameObject($"Tile {l},{t}"));
        var tile = tileObj.AddComponent<Tile>();
        tile.index = t;
        tile.layerBoxes = boxMask;

        var slab = tileObj.AddChild(new GameObject("slab"));
        slab.LocalPosition = new Vector3(0, -0.12f, 0);
        slab.LocalScale = new Vector3(2.1f, 0.2f, 2.1f);
        var slabMesh = slab.AddComponent<MeshRenderer>();
        slabMesh.mesh = MeshKind.RoundedBox;
        slabMesh.materials.Add(new Material("tile edge", Palette.Lighter(Palette.TileColor, 0.15f)));
        slabMesh.materials.Add(new Material("tile", Palette.TileColor));
        tile.mesh = slabMesh;

        if (cell.kind != CellKind.Blocked)
            return tile;

        tile.isBlocked = true;
        tile.price = cell.price;

        var lockObj = tileObj.AddChild(new GameObject("lock"));
        lockObj.LocalPosition = new Vector3(0, 0.3f, 0);
        lockObj.LocalScale = new Vector3(2.0f, 0.6f, 2.0f);
        var lockMesh = lockObj.AddComponent<MeshRenderer>();
        lockMesh.mesh = MeshKind.RoundedBox;
        lockMesh.materials.Add(new Material("lock edge", Palette.Gold));
        lockMesh.materials.Add(new Material("lock", Palette.Lock) { texture = "checker" });
        tile.parentBlocked = lockObj;

        // The price button sits on the interface layer over the tile's place on screen.
        var world = TilePosition(l, t, lineCount) + new Vector3(0, 0.6f, 0);
        var screen = camera.WorldToScreenPoint(world);
        var buttonObj = labels.AddChild(new GameObject($"Price {l},{t}"));
        buttonObj.LocalPosition = new Vector3(screen.X, screen.Y, 0);
        var button = buttonObj.AddComponent<UiButton>();
        button.size = new Vector2(150, 70);
        button.onClick = tile.Unlock;
        var back = buttonObj.AddComponent<UiImage>();
        back.size = new Vector2(150, 70);
        back.shape = ImageShape.RoundedRect;
        back.color = Palette.Lock.WithAlpha(0.9f);
        var coin = buttonObj.AddChild(new GameObject("coin"));
        coin.LocalPosition = new Vector3(-45, 0, 0);
        var coinImage = coin.AddComponent<UiImage>();
        coinImage.size = new Vector2(44, 44);
        coinImage.sprite = "coin";
        coinImage.shape = ImageShape.Circle;
        coinImage.color = Palette.Gold;
        var priceObj = buttonObj.AddChild(new GameObject("price"));
        priceObj.LocalPosition = new Vector3(18, 0, 0);
        var price = priceObj.AddComponent<UiText>();
        price.size = new Vector2(100, 60);
        price.fontSize = 40;
        price.text = cell.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        tile.priceBlockedText = price;
        tile.priceButton = buttonObj;
        var tag = buttonObj.AddComponent<PriceTag>();
        tag.price = cell.price;
        tag.priceText = price;
        tag.coin = coinImage;
        tag.givesWayToHeldBombs = true;
        return tile;
    }

    // The top band, under the level and coin labels: the goal cards in one row, centred on the
    // canvas, and the bombs-left badge at a fixed place on the right, clear of three cards.
    public const float BandY = 1690;
    public const float CardSpacing = 30;
    public const float BadgeSize = 150;
    public const float BadgeX = 390;
    /// <summary>The room the cards may take, centred: three cards; more are scaled down to it.</summary>
    public const float GoalsWidth = 2 * (BadgeX - BadgeSize / 2 - CardSpacing);
    /// <summary>Where the goals are presented at the start, and the praise word's level: mid-screen.</summary>
    public static readonly Vector2 GoalsMiddle = new(540, 1100);
    /// <summary>
    /// The badge drops straight down to its launch point for the end-of-level conversion: a path
    /// that never crosses the cards, and a stop well above the praise word that the strikes' combo
    /// brings up.
    /// </summary>
    public const float LaunchY = 1450;

    private static PanelInfo BuildGoalPanel(GameObject ui, Templates templates, GameObject boardLabels)
    {
        var background = ui.AddChild(new GameObject("Backdrop"));
        background.LocalPosition = new Vector3(Screen.CanvasWidth / 2, Screen.CanvasHeight / 2, 0);
        var black = background.AddComponent<UiImage>();
        black.size = new Vector2(Screen.CanvasWidth, Screen.CanvasHeight);
        black.color = Color.Black.WithAlpha(0.6f);
        // While the goals stand over it, a press anywhere on the board ends the opening.
        var skip = background.AddComponent<UiButton>();
        skip.size = black.size;
        skip.fillsWindow = true;

        var middle = ui.AddChild(new GameObject("Goals Middle"));
        middle.LocalPosition = new Vector3(GoalsMiddle, 0);
        var panelObj = ui.AddChild(new GameObject("Goal Panel"));
        panelObj.LocalPosition = new Vector3(540, BandY, 0);
        // The badge travels to the launch point in its own parent's space, so the point hangs under the panel too.
        var rays = panelObj.AddChild(new GameObject("Bombs Launch"));
        rays.LocalPosition = new Vector3(BadgeX, LaunchY - BandY, 0);
        var panel = panelObj.AddComponent<PanelInfo>();

        var boxes = panelObj.AddChild(new GameObject("Goals"));
        var layout = boxes.AddComponent<UiHorizontalLayout>();
        layout.spacing = CardSpacing;

        var badge = panelObj.AddChild(new GameObject("Bombs Left"));
        badge.LocalPosition = new Vector3(BadgeX, 0, 0);
        var disc = badge.AddComponent<UiImage>();
        disc.size = new Vector2(BadgeSize, BadgeSize);
        disc.shape = ImageShape.Circle;
        disc.color = Palette.BadgeColor;
        var icon = badge.AddChild(new GameObject("bomb")).AddComponent<UiImage>();
        icon.size = new Vector2(124, 124);
        icon.sprite = "bomb";
        // The count sits on the bomb's body, a little below the middle where the fuse leaves room.
        var bombsObj = badge.AddChild(new GameObject("count"));
        bombsObj.LocalPosition = new Vector3(-4, -8, 0);
        var bombsText = bombsObj.AddComponent<UiText>();
        bombsText.size = new Vector2(100, 70);
        bombsText.fontSize = 54;

        var hard = panelObj.AddChild(new GameObject("Hard Level"));
        hard.LocalPosition = new Vector3(0, -180, 0);
        var hardText = hard.AddComponent<UiText>();
        hardText.size = new Vector2(600, 90);
        hardText.fontSize = 64;
        hardText.color = Palette.Red;
        hardText.text = "HARD LEVEL";

        panel.parentBoxes = boxes;
        panel.goalsWidth = GoalsWidth;
        panel.prefabBarrelUI = templates.barrelCounter;
        panel.prefabBarrelCoinUI = templates.barrelCoin;
        panel.bombsLeftText = bombsText;
        panel.parentBombs = badge;
        panel.panelStartPointMiddle = middle;
        skip.onPointerDown = panel.SkipOpening;
        panel.horizontalLayoutGroup = layout;
        panel.backgroundBlack = black;
        panel.positionBombRayos = rays;
        panel.parentHardLevel = hard;
        panel.boardLabels = boardLabels;
        return panel;
    }
}
