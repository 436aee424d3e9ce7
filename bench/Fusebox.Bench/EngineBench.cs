using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Bench;

/// <summary>
/// A busy scene: 500 objects (groups of five, nested up to three deep), 200 tweens of mixed kinds that
/// ping-pong forever, 100 routines waiting cached seconds, conditions and single frames in a loop, and
/// 100 components with an Update. Compared with an empty engine frame and with a plain loop that
/// moves the same 500 objects, both measured in the same run.
/// </summary>
internal static class EngineBench
{
    private const int Groups = 100;          // five objects each
    private const int TweenCount = 200;
    private const int RoutineCount = 100;
    private const float Step = 1f / 60f;
    private const double AimMs = 0.25;

    public static void Run()
    {
        // Each engine retires the one before, so every case builds its own right before it is measured.
        var empty = new HeadlessHost(new SceneList().Add("empty", _ => { })).Load(0);
        var emptyCost = FrameMeter.Measure("empty engine frame", () => empty.engine.Frame(Step));

        var objects = new List<GameObject>();
        var plain = new HeadlessHost(new SceneList().Add("plain", b => Build(b, objects, busy: false))).Load(0);
        float phase = 0;
        var plainCost = FrameMeter.Measure("plain loop over the 500 objects", () =>
        {
            // What the tweens and updates amount to without the engine: read and write every placement.
            phase += Step;
            float wobble = MathF.Sin(phase) * 0.01f;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                o.LocalPosition = o.LocalPosition with { Y = wobble };
                o.LocalRotation = Quaternion.Concatenate(o.LocalRotation, Quaternion.Identity);
            }
        });

        var busy = new HeadlessHost(new SceneList().Add("busy", b => Build(b, new List<GameObject>(), busy: true))).Load(0);
        var engine = busy.engine;
        var engineCost = FrameMeter.Measure("engine frame", () => engine.Frame(Step));

        int tweens = engine.Tweens.ActiveCount, routines = engine.Routines.ActiveCount;
        if (tweens != TweenCount || routines != RoutineCount)
            throw new InvalidOperationException($"the scene lost work while measured: {tweens} tweens, {routines} routines");

        Console.WriteLine($"engine frame: {Groups * 5} objects, {Groups} colliders, a camera ray and a probe each frame, {tweens} tweens (ping-pong forever), {routines} routines, {Groups} updates; {Step * 1000:0.##} ms steps");
        Console.WriteLine();
        Console.WriteLine($"{"case",-34} {"mean/frame",12} {"median batch",14} {"alloc/frame",12}");
        foreach (var c in new[] { emptyCost, plainCost, engineCost })
            Console.WriteLine($"{c.name,-34} {c.meanMs,9:0.0000} ms {c.medianBatchMs,11:0.0000} ms {c.bytesPerFrame,10:0.#} B");
        Console.WriteLine();
        Console.WriteLine($"{"engine / plain loop",-34} {engineCost.meanMs / plainCost.meanMs,10:0.0} x");
        Console.WriteLine($"{"engine / empty engine frame",-34} {engineCost.meanMs / emptyCost.meanMs,10:0.0} x");
        bool fast = engineCost.meanMs < AimMs, clean = engineCost.bytesPerFrame < 1;
        Console.WriteLine($"{"aim",-34} < {AimMs} ms and 0 B per frame: {(fast ? "time ok" : "TOO SLOW")}, {(clean ? "no allocation" : "ALLOCATES")}");
    }

    private static void Build(SceneBuilder b, List<GameObject> all, bool busy)
    {
        var random = new GameRandom(7);
        if (busy)
        {
            var camera = b.Create("Main Camera");
            camera.tag = "MainCamera";
            camera.LocalPosition = new Vector3(0, 31, -17);
            camera.LookAt(new Vector3(0, 0, -1.5f));
            camera.AddComponent<Camera>();
            camera.AddComponent<Prober>();
        }
        for (int g = 0; g < Groups; g++)
        {
            var root = b.Create($"group {g}");
            root.LocalPosition = new Vector3(g % 10 - 4.5f, 0, g / 10 - 4.5f);
            var a = root.AddChild(new GameObject("a") { LocalPosition = new Vector3(0, 1, 0) });
            var deep = a.AddChild(new GameObject("deep") { LocalPosition = new Vector3(0, 0.5f, 0) });
            var c = root.AddChild(new GameObject("b") { LocalPosition = new Vector3(0.3f, 0, 0) });
            var d = root.AddChild(new GameObject("c") { LocalPosition = new Vector3(-0.3f, 0, 0), LocalScale = new Vector3(0.5f) });
            foreach (var o in new[] { root, a, deep, c, d })
            {
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.materials.Add(new Material("face", new Color(random.Value, random.Value, random.Value)));
                all.Add(o);
            }
            if (!busy)
                continue;
            root.AddComponent<BoxCollider>();
            root.AddComponent<Bobber>();
            root.AddComponent<Waiter>().kind = g % 3;
            var tweener = deep.AddComponent<Tweener>();
            tweener.first = g * 2;
            tweener.targets = new[] { root, a, deep, c, d };
        }
    }

    /// <summary>A per-frame behaviour like a tile's or a box's: a little arithmetic on its own placement.</summary>
    private sealed class Bobber : Component
    {
        private float t;

        protected override void Update()
        {
            t += engine.Time.deltaTime;
            LocalPosition = LocalPosition with { Y = MathF.Sin(t) * 0.01f };
        }
    }

    /// <summary>What a dragged bomb does every frame: a ray from the camera through the finger, and a probe down.</summary>
    private sealed class Prober : Component
    {
        public int hits;

        protected override void Update()
        {
            var cam = engine.MainCamera!;
            var ray = cam.ScreenPointToRay(new Vector2(540 + MathF.Sin(engine.Time.time) * 300, 960));
            if (engine.Physics.Raycast(ray, out var hit))
                hits++;
            if (engine.Physics.Raycast(hit.point + new Vector3(0, 2, 0), -Vector3.UnitY, out _, 5f))
                hits++;
        }
    }

    /// <summary>A routine that waits the way the game's do, with waits made once.</summary>
    private sealed class Waiter : Component
    {
        public int kind;
        private int ticks;
        private WaitSeconds? seconds;
        private WaitUntil? until;

        protected override void Start()
        {
            seconds = Wait.Seconds(0.1f + kind * 0.1f);
            until = Wait.Until(() => (ticks & 3) == 0);
            StartRoutine(Loop());
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                switch ((ticks + kind) % 3)
                {
                    case 0: yield return seconds; break;
                    case 1: yield return until; break;
                    default: yield return null; break;
                }
            }
        }
    }

    /// <summary>Starts two of the 200 tweens, of kinds that cycle through the vocabulary.</summary>
    private sealed class Tweener : Component
    {
        public int first;
        public GameObject[] targets = Array.Empty<GameObject>();
        private float value;

        private static readonly Ease[] Eases = Enum.GetValues<Ease>();

        protected override void Start()
        {
            var tweens = engine.Tweens;
            for (int k = first; k < first + 2; k++)
            {
                var target = targets[k % targets.Length];
                float duration = 0.4f + k % 7 * 0.1f;
                TweenHandle h = (k % 7) switch
                {
                    0 => tweens.Move(target, target.Position + new Vector3(0, 0.5f, 0), duration),
                    1 => tweens.MoveLocal(target, target.LocalPosition + new Vector3(0.2f, 0, 0), duration),
                    2 => tweens.MoveLocalY(target, 0.7f, duration),
                    3 => tweens.Scale(target, new Vector3(1.2f), duration),
                    4 => tweens.RotateAround(target, Vector3.UnitY, 90, duration),
                    5 => tweens.RotateLocal(target, Euler.FromDegrees(0, 0, 30), duration),
                    _ => tweens.Value(target, 0, 1, duration, SetValue),
                };
                h.SetEase(Eases[k % Eases.Length]).SetPingPong(0);
            }
        }

        private void SetValue(float v) => value = v;
    }
}
