using System.Globalization;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The guided play a level file names on its tutorials line: the bomb hand hint over the tray
/// ("hand"), the touch marker that follows the finger ("touch") and the goal intro ("goal"); and in
/// every level the idle hint, which the player's option switches on.
/// </summary>
public static class TutorialTemplates
{
    public const int GoalIntroSortOrder = 30;
    public const int TouchSortOrder = 90;
    /// <summary>The goal intro's card, and its goals and bombs in rows across it.</summary>
    public static readonly Vector2 IntroCardAt = new(540, 1050), IntroCardSize = new(900, 1000);
    public const float IntroItemSpacing = 200;

    public static void AddTo(SceneBuilder scene, LevelData data, GameObject tray)
    {
        if (data.tutorials.Contains("hand"))
            HandHint(tray);
        if (data.tutorials.Contains("touch"))
            TouchMarker(scene);
        if (data.tutorials.Contains("goal"))
            GoalIntro(scene, data, tray);
        IdleHand(scene);
    }

    /// <summary>
    /// A pointing hand standing over the tray's middle slot; its stroke takes it up the board. It is
    /// part of the tray, so whatever hides the tray's bombs (the goal intro) hides it too.
    /// </summary>
    private static void HandHint(GameObject tray)
    {
        var root = tray.AddChild(new GameObject("Hand Tutorial"));
        root.LocalPosition = new Vector3(0, 2.6f, 0.4f);
        root.AddComponent<HandTutorial>();
        HandModel(root);
    }

    /// <summary>The pointing hand: a palm, a thumb and a finger slanted down towards the board; unlit white.</summary>
    private static GameObject HandModel(GameObject parent)
    {
        var hand = parent.AddChild(new GameObject("hand"));
        (string name, MeshKind mesh, Vector3 at, Vector3 scale)[] parts =
        [
            ("palm", MeshKind.RoundedBox, new Vector3(0, 1.1f, -0.5f), new Vector3(1.0f, 0.45f, 1.1f)),
            ("finger", MeshKind.Cylinder, new Vector3(0, 0.6f, 0.25f), new Vector3(0.34f, 0.7f, 0.34f)),
            ("thumb", MeshKind.Cylinder, new Vector3(0.55f, 1.0f, -0.25f), new Vector3(0.3f, 0.4f, 0.3f)),
        ];
        foreach (var (name, mesh, at, scale) in parts)
        {
            var part = hand.AddChild(new GameObject(name));
            part.LocalPosition = at;
            part.LocalScale = scale;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.mesh = mesh;
            renderer.materials.Add(new Material("hand", Color.White) { unlit = true });
        }
        // The finger points down at the bomb, slanted towards the board.
        hand.FindChild("finger")!.LocalRotation = Euler.FromDegrees(35, 0, 0);
        return hand;
    }

    /// <summary>The idle hint's hand, in every level: it stands in the world, over the drop it points.</summary>
    private static void IdleHand(SceneBuilder scene)
    {
        var root = scene.Create("Idle Hint");
        var hint = root.AddComponent<IdleHint>();
        hint.hand = HandModel(root);
    }

    /// <summary>A soft ring on the interface that follows the held pointer.</summary>
    private static void TouchMarker(SceneBuilder scene)
    {
        var root = scene.Create("Touch");
        root.interfaceClock = true;
        root.AddComponent<UiCanvas>().sortOrder = TouchSortOrder;
        var follower = root.AddChild(new GameObject("Hand"));
        follower.AddComponent<Hand>();
        var marker = follower.AddChild(new GameObject("marker"));
        var ring = marker.AddComponent<UiImage>();
        ring.size = new Vector2(120, 120);
        ring.shape = ImageShape.Circle;
        ring.color = Color.White.WithAlpha(0.35f);
    }

    /// <summary>The goal intro: a card that presents the level's goals, then the bombs, then a tap prompt; its own gear over its backdrop.</summary>
    private static void GoalIntro(SceneBuilder scene, LevelData data, GameObject tray)
    {
        var root = scene.Create("Goal Intro");
        root.AddComponent<UiCanvas>().sortOrder = GoalIntroSortOrder;
        var intro = root.AddComponent<TutoGoal>();
        intro.bombGenerator = tray;

        var dim = PanelTemplates.WindowDim(root, Color.Black.WithAlpha(0.7f));
        var dimObj = dim.gameObject;
        // The whole backdrop is the close control: a tap anywhere, once the goals were shown.
        var close = dimObj.AddComponent<UiButton>();
        close.size = dim.size;
        close.fillsWindow = true;
        close.onClick = intro.ButtonBackground;
        intro.background = dim;

        var card = root.AddChild(new GameObject("Card"));
        card.LocalPosition = new Vector3(IntroCardAt, 0);
        var back = card.AddComponent<UiImage>();
        back.size = IntroCardSize;
        back.shape = ImageShape.RoundedRect;
        back.cornerRadius = 48;
        back.color = PanelTemplates.CardColor;
        intro.panelInfo = card;

        var title = PanelTemplates.Text(card, "title", new Vector2(0, 400), new Vector2(840, 100), 72, TextAlign.Center);
        title.text = "YOUR GOALS";
        title.color = Palette.Gold;
        PanelTemplates.Text(card, "goals caption", new Vector2(0, 300), new Vector2(840, 60), 40, TextAlign.Center).text = "Break these boxes to win the level";

        var goals = card.AddChild(new GameObject("Goals"));
        goals.LocalPosition = new Vector3(0, 150, 0);
        var goalList = data.goals.ToList();
        for (int i = 0; i < goalList.Count; i++)
        {
            var goal = goalList[i];
            var item = Item(goals, "goal " + i, i, goalList.Count);
            var picture = item.AddComponent<UiImage>();
            picture.size = new Vector2(140, 140);
            picture.sprite = (int)goal.typeBarrel < Templates.spritesBarrels.Length ? Templates.spritesBarrels[(int)goal.typeBarrel] : null;
            picture.color = Palette.Of(goal.typeBarrel);
            PanelTemplates.Text(item, "count", new Vector2(0, -105), new Vector2(180, 60), 48, TextAlign.Center).text =
                "× " + goal.quantity.ToString(CultureInfo.InvariantCulture);
        }
        intro.goalParent = goals;

        PanelTemplates.Text(card, "bombs caption", new Vector2(0, -80), new Vector2(840, 60), 40, TextAlign.Center).text = "Drag a bomb from the tray onto a box";
        var bombs = card.AddChild(new GameObject("Bombs"));
        bombs.LocalPosition = new Vector3(0, -210, 0);
        var colours = goalList.Where(g => g.typeBarrel <= TypeBarrel.purple).Select(g => g.typeBarrel).Distinct().Take(3).ToList();
        if (colours.Count == 0)
            colours.Add(TypeBarrel.red);
        for (int i = 0; i < colours.Count; i++)
        {
            var item = Item(bombs, "bomb " + i, i, colours.Count);
            var picture = item.AddComponent<UiImage>();
            picture.size = new Vector2(150, 150);
            picture.sprite = "bomb";
            picture.color = Palette.Lighter(Palette.Of(colours[i]), 0.3f);
        }
        intro.bombsParent = bombs;

        var tap = card.AddChild(new GameObject("Tap"));
        tap.LocalPosition = new Vector3(0, -400, 0);
        var prompt = PanelTemplates.Text(tap, "text", Vector2.Zero, new Vector2(700, 80), 56, TextAlign.Center);
        prompt.text = "TAP TO PLAY";
        prompt.color = Palette.Green;
        intro.tap = tap;

        // Over the backdrop, where the screen's gear is: the settings stay a press away while the card shows.
        intro.gear = PanelTemplates.GearButton(root, intro.ButtonSettings);
    }

    private static GameObject Item(GameObject row, string name, int i, int count)
    {
        var item = row.AddChild(new GameObject(name));
        item.LocalPosition = new Vector3((i - (count - 1) / 2f) * IntroItemSpacing, 0, 0);
        return item;
    }
}
