/*
 * Brings objects into the running world and switches their components on and off. Both Adopt
 * overloads attach a tree first, which sets the engine and registers each component, and only then
 * wake what is active. Waking runs Awake and OnEnable and puts the component on the start queue,
 * which the frame loop empties in RunStarts. Components on inactive objects stay registered but
 * unwoken until OnBecameActive reaches them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Fusebox.Platform;

/// <summary>Making objects live: adopting templates and clones, waking, enabling and disabling components.</summary>
public sealed partial class Engine
{
    // ---- adoption and life cycle ----

    private void Adopt(GameObject obj, bool asRoot)
    {
        if (asRoot)
            roots.Add(obj);
        wakeScratch.Clear();
        Attach(obj, wakeScratch);
        WakeAll(wakeScratch);
    }

    private void Adopt(List<GameObject> sceneRoots)
    {
        building = true;
        // Every root is attached before the first Awake, so an Awake can already find objects and
        // registered components under later roots.
        var all = new List<Component>();
        foreach (var r in sceneRoots)
        {
            roots.Add(r);
            Attach(r, all);
        }
        building = false;
        WakeAll(all);
    }

    /// <summary>
    /// Goes parent first, then children in order; that order becomes both the wake order and the
    /// order of updates.
    /// </summary>
    private void Attach(GameObject obj, List<Component> collected)
    {
        obj.engine = this;
        foreach (var c in obj.components)
        {
            Register(c);
            collected.Add(c);
        }
        for (int i = 0; i < obj.ChildCount; i++)
            Attach(obj.GetChild(i), collected);
    }

    private void WakeAll(List<Component> list)
    {
        // Indexing, not a copy: Awake may add components, which wake on their own.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Tested at its turn, since an earlier Awake may have woken, switched off or removed
            // this one.
            if (!c.awoken && c.gameObject.IsAlive && c.gameObject.ActiveInHierarchy)
                Wake(c);
        }
        list.Clear();
    }

    /// <summary>
    /// Doesn't look for duplicates: a second call for the same component would make it update twice
    /// a frame.
    /// </summary>
    private void Register(Component c)
    {
        foreach (var r in registryList)
            r.TryAdd(c);
        if (OverridesUpdate(c.GetType()))
            updatables.Add(c);
    }

    /// <summary>What a component type keeps for <see cref="OverridesUpdate"/>, in every build.</summary>
    internal const DynamicallyAccessedMemberTypes ReadMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static bool OverridesUpdate([DynamicallyAccessedMembers(ReadMethods)] Type t)
    {
        lock (updateOverridden)
        {
            if (!updateOverridden.TryGetValue(t, out bool yes))
            {
                var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                // An inherited override counts too: if A overrides Update and B derives from A,
                // B's method is declared by A, not Component.
                yes = m != null && m.DeclaringType != typeof(Component);
                updateOverridden[t] = yes;
            }
            return yes;
        }
    }

    private void Wake(Component c)
    {
        // Set before the hook, so that reactivating the object inside Awake can't run Awake again.
        c.awoken = true;
        c.RunAwake();
        if (c.enabled && c.isActiveAndEnabled)
        {
            c.RunOnEnable();
            QueueStart(c);
        }
    }

    /// <summary>
    /// A component switched off before its Start is dropped by RunStarts with startQueued cleared,
    /// so enabling it later queues it again.
    /// </summary>
    private void QueueStart(Component c)
    {
        if (c.started || c.startQueued)
            return;
        c.startQueued = true;
        startQueue.Add(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (building)
            return;
        Register(c);
        if (c.gameObject.ActiveInHierarchy && !c.gameObject.IsDestroyed)
            Wake(c);
    }

    internal void OnBecameActive(GameObject obj)
    {
        for (int i = 0; i < obj.components.Count; i++)
        {
            var c = obj.components[i];
            if (!c.awoken)
                Wake(c);
            else if (c.enabled)
                EnableComponent(c);
        }
    }

    internal void OnBecameInactive(GameObject obj)
    {
        for (int i = 0; i < obj.components.Count; i++)
        {
            var c = obj.components[i];
            // A component disabled on its own has already had its OnDisable.
            if (c.awoken && c.enabled)
                c.RunOnDisable();
        }
        Routines.StopAllOf(obj);
    }

    internal void EnableComponent(Component c)
    {
        c.RunOnEnable();
        QueueStart(c);
    }

    internal void DisableComponent(Component c)
    {
        c.RunOnDisable();
        Routines.StopAll(c);
    }

    internal void OnRootChanged(GameObject obj, bool isRoot)
    {
        if (isRoot)
        {
            // A root listed twice would be searched twice, and FindObjectsOfType would return its
            // components double.
            if (!roots.Contains(obj))
                roots.Add(obj);
        }
        else
        {
            roots.Remove(obj);
        }
    }
}
