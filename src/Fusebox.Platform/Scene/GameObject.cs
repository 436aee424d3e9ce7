using System.Numerics;

namespace Fusebox.Platform;

/// <summary>
/// A node of the scene graph: a placement relative to its parent, ordered children and components.
/// An object made with <c>new</c> is a template (it belongs to no engine and runs nothing) until the
/// engine adopts it, by loading a scene or by cloning.
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;

    /// <summary>
    /// Puts this object and everything under it on the interface clock: its components update, and its
    /// routines, tweens and delayed calls run, while the board is paused (a pause card and its pop-ups).
    /// Everything else runs on the board's clock.
    /// </summary>
    public bool interfaceClock;

    internal Engine? engine;
    internal readonly List<Component> components = new();
    private readonly List<GameObject> children = new();
    private GameObject? parent;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>Moves on at every change of any object's placement or parent. A world matrix worked out
    /// while it stood still stays good: a frame's drawing asks for each object's many times, and every
    /// ask walked the whole parent chain.</summary>
    private static long placementEpoch = 1;
    private long worldEpoch;
    private Matrix4x4 world;

    private static void PlacementChanged() => placementEpoch++;

    /// <summary>Set once the engine has removed the object; it then takes part in nothing.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool destroyQueued;

    public GameObject(string name = "GameObject") => this.name = name;

    public Engine? Engine => engine;

    /// <summary>Live in an engine and not yet removed; nothing of an engine that a newer one replaced is alive.</summary>
    public bool IsAlive => engine != null && !IsDestroyed && !engine.IsRetired;

    public GameObject? Parent => parent;

    /// <summary>True when this object or one above it is on the interface clock.</summary>
    public bool OnInterfaceClock
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                if (o.interfaceClock)
                    return true;
            return false;
        }
    }

    public IReadOnlyList<GameObject> Children => children;

    public int ChildCount => children.Count;

    public GameObject GetChild(int index) => children[index];

    public IReadOnlyList<Component> Components => components;

    // ---- activity ----

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        RefreshActivity();
    }

    private void RefreshActivity()
    {
        bool now = activeSelf && (parent == null || parent.activeInHierarchy);
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        if (engine != null && !IsDestroyed)
        {
            if (now)
                engine.OnBecameActive(this);
            else
                engine.OnBecameInactive(this);
        }
        foreach (var child in children)
            child.RefreshActivity();
    }

    // ---- hierarchy ----

    /// <summary>Re-parents the object. With <paramref name="keepWorld"/> its world placement stays where it is.</summary>
    public void SetParent(GameObject? newParent, bool keepWorld = true)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent!.name}'");
        if (newParent != null && engine != newParent.engine)
            throw new InvalidOperationException($"'{name}' and '{newParent.name}' belong to different worlds; clone the template instead");

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        parent?.children.Remove(this);
        parent = newParent;
        PlacementChanged();
        newParent?.children.Add(this);
        engine?.OnRootChanged(this, newParent == null);

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : worldScale.X,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : worldScale.Y,
                parentScale.Z != 0 ? worldScale.Z / parentScale.Z : worldScale.Z);
        }
        RefreshActivity();
    }

    /// <summary>Adds a template child while assembling; same as SetParent(this, keepWorld: false).</summary>
    public GameObject AddChild(GameObject child)
    {
        child.SetParent(this, keepWorld: false);
        return child;
    }

    /// <summary>Depth-first search of the descendants by name.</summary>
    public GameObject? FindChild(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName)
                return c;
            var deeper = c.FindChild(childName);
            if (deeper != null)
                return deeper;
        }
        return null;
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    /// <summary>Hangs a fresh clone (not yet live) under a live parent, keeping its local placement.</summary>
    internal void AttachDetached(GameObject newParent)
    {
        parent = newParent;
        PlacementChanged();
        newParent.children.Add(this);
        activeInHierarchy = activeSelf && newParent.activeInHierarchy;
        foreach (var c in children)
            c.RefreshActivity();
    }

    internal void RemoveChildInternal(GameObject child)
    {
        children.Remove(child);
        child.parent = null;
        PlacementChanged();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.gameObject != null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.gameObject.name}'");
        component.gameObject = this;
        components.Add(component);
        engine?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>This object's component, else the first found depth-first below it (inactive ones too).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t)
                results.Add(t);
        foreach (var child in children)
            child.GetComponentsInChildren(results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var found = o.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    // ---- placement ----

    // A write of the value already there changes nothing, so it leaves every cached world matrix good:
    // layouts and tweens that hold still write the same placement every frame. Compared bit for bit,
    // so a -0 written over a 0 still counts as a change.
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (Same(value, localPosition))
                return;
            localPosition = value;
            PlacementChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var normalized = Quaternion.Normalize(value);
            if (Same(normalized, localRotation))
                return;
            localRotation = normalized;
            PlacementChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (Same(value, localScale))
                return;
            localScale = value;
            PlacementChanged();
        }
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    private static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    /// <summary>Local rotation as Euler degrees: roll about z first, then pitch about x, then yaw about y.</summary>
    public Vector3 LocalEulerAngles { get => Euler.ToDegrees(localRotation); set => LocalRotation = Euler.FromDegrees(value); }

    public Vector3 EulerAngles { get => Euler.ToDegrees(Rotation); set => Rotation = Euler.FromDegrees(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldEpoch != placementEpoch)
            {
                world = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                worldEpoch = placementEpoch;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent == null)
                LocalPosition = value;
            else if (Matrix4x4.Invert(parent.LocalToWorld, out var inverse))
                LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Concatenate(localRotation, parent.Rotation);
        set => LocalRotation = parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
    }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    /// <summary>The object's own +z axis in the world.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inverse) ? Vector3.Transform(world, inverse) : world;

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>, keeping world up.</summary>
    public void LookAt(Vector3 target) => Rotation = Euler.LookRotation(target - Position, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public override string ToString() => name;
}
