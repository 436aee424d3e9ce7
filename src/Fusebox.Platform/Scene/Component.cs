using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fusebox.Platform;

/// <summary>
/// A behaviour or piece of data on a scene object. Life cycle, as the engine drives it:
/// <list type="bullet">
/// <item><c>Awake</c> once, when the object is first live and active (for a loaded scene: for every component before any <c>Start</c>);</item>
/// <item><c>OnEnable</c>/<c>OnDisable</c> as the object or component switches on and off;</item>
/// <item><c>Start</c> once, at the beginning of the first frame after it woke;</item>
/// <item><c>Update</c> every frame while active and enabled;</item>
/// <item><c>OnDestroy</c> when the object is removed.</item>
/// </list>
/// Switching an object off ends the timed routines of its components.
/// </summary>
// A component's fields and methods are read by reflection (a clone's fields are pointed at the clone's
// counterparts; the engine asks whether a type has an Update), so a trimmed, ahead-of-time compiled build
// keeps them for every component type.
[DynamicallyAccessedMembers(Cloning.ReadMembers | Engine.ReadMethods)]
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;

    private bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;

    /// <summary>The engine the component lives in; throws for a template.</summary>
    public Engine engine => gameObject.engine ?? throw new InvalidOperationException($"'{gameObject.name}' is a template and not part of a running scene");

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
                return;
            enabledSelf = value;
            if (gameObject?.engine != null && gameObject.ActiveInHierarchy && awoken && !gameObject.IsDestroyed)
            {
                if (value)
                    engine.EnableComponent(this);
                else
                    engine.DisableComponent(this);
            }
        }
    }

    /// <summary>Active and enabled, live in a scene, not removed.</summary>
    public bool isActiveAndEnabled => enabledSelf && gameObject != null && gameObject.IsAlive && gameObject.ActiveInHierarchy;

    /// <summary>False once the component's object has been removed (for example with its scene).</summary>
    public bool IsAlive => gameObject != null && gameObject.IsAlive;

    public string name => gameObject.name;

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    // ---- life cycle hooks ----

    // Plain protected, so an override reads `protected override` in every assembly, friends of this one
    // included; the engine calls them through the internal Run… methods below.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on the clone after its fields were copied from the template, before it wakes.</summary>
    protected virtual void OnCloned(Component template) { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnCloned(Component template) => OnCloned(template);

    // ---- routines ----

    /// <summary>Runs <paramref name="routine"/> to its first wait now, then from the frame loop.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => engine.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    public void StopAllRoutines() => gameObject.engine?.Routines.StopAll(this);

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();

    public Vector3 Position { get => gameObject.Position; set => gameObject.Position = value; }

    public Vector3 LocalPosition { get => gameObject.LocalPosition; set => gameObject.LocalPosition = value; }

    public Quaternion Rotation { get => gameObject.Rotation; set => gameObject.Rotation = value; }

    public Vector3 LocalScale { get => gameObject.LocalScale; set => gameObject.LocalScale = value; }

    internal Component CloneShallow() => (Component)MemberwiseClone();
}
