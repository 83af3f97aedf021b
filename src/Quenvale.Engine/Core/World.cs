/*
 * Runs the life cycle of behaviours and keeps the scene's root objects in order. A behaviour
 * enters through OnBehaviourAdded; Activate wakes and enables it once its object is active and
 * queues it for RunStarts, and the update passes reach it only after Start has been called. Flags
 * on the behaviour (awoken, enabledCalled, started) record which calls were made, so each step can
 * be asked for repeatedly without repeating a call. Destruction is either queued for
 * FlushDestroyQueue or done at once by DestroyNow. User callbacks go through Call, which logs
 * exceptions so that one failing behaviour does not stop the others.
 */
namespace Quenvale.Engine;

/// <summary>
/// The scene: root objects, the behaviours that receive frame calls and the destroy queue.
/// Frame calls run over a snapshot, so objects may be created or destroyed during them.
/// </summary>
public sealed class World
{
    /// <summary>
    /// Holds the same objects as _rootSet, in sibling order; both must change together.
    /// </summary>
    private readonly List<GameObject> _roots = new();
    // Membership beside the ordered lists: objects are created and parented in bulk (a board of tiles), and a
    // list scan per object made that quadratic.
    private readonly HashSet<GameObject> _rootSet = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    /// <summary>
    /// Mirrors _pendingStart for quick membership tests, so a behaviour enabled twice before
    /// RunStarts is queued once.
    /// </summary>
    private readonly HashSet<Behaviour> _pendingStartSet = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private Behaviour[] _snapshot = Array.Empty<Behaviour>();
    /// <summary>
    /// Must be set whenever _behaviours changes, or the update passes keep running over the old
    /// array.
    /// </summary>
    private bool _snapshotDirty = true;

    /// <summary>Raised when the draw order of the hierarchy may have changed.</summary>
    public int OrderVersion { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (_rootSet.Add(go)) _roots.Add(go);
        MarkOrderChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        // A new object leaves the root for its parent right after it was made, so look from the end.
        if (_rootSet.Remove(go)) _roots.RemoveAt(_roots.LastIndexOf(go));
        MarkOrderChanged();
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_rootSet.Contains(go)) return;
        _roots.RemoveAt(_roots.LastIndexOf(go));
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        MarkOrderChanged();
    }

    /// <summary>
    /// Readers can compare OrderVersion with the value they last saw to detect a change.
    /// </summary>
    internal void MarkOrderChanged() => OrderVersion++;

    internal GameObject? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.name == name && r.activeInHierarchy) return r;
        return null;
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        _behaviours.Add(b);
        _snapshotDirty = true;
        // On an inactive object even Awake waits, until PropagateActive reaches the behaviour.
        if (b.gameObject.activeInHierarchy) Activate(b);
    }

    /// <summary>
    /// Awake does not depend on enabled, but OnEnable does: a disabled behaviour on an active
    /// object is awoken only.
    /// </summary>
    private void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.Awake(), "Awake");
        }
        // Awake may have disabled or destroyed the behaviour or deactivated its object, so the
        // state is checked again.
        if (b.enabled && !b.enabledCalled && !b.IsDestroyed && b.gameObject.activeInHierarchy)
        {
            // Set before the call, so that a nested activation from inside OnEnable does not call
            // it again.
            b.enabledCalled = true;
            Call(b, static x => x.OnEnable(), "OnEnable");
            if (!b.started && _pendingStartSet.Add(b)) _pendingStart.Add(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        // Without a matching OnEnable there is nothing to undo, so OnDisable is not called.
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Scheduler.CancelOwnedBy(b);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    internal void RefreshEnabledState(Behaviour b)
    {
        // During destruction DestroyComponent makes the final OnDisable call, and toggling enabled
        // in a callback must not wake the behaviour again.
        if (b.IsDestroyed || b.IsDestroying) return;
        if (b.enabled && b.gameObject.activeInHierarchy) Activate(b);
        else if (!b.enabled && b.enabledCalled)
        {
            b.enabledCalled = false;
            Call(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void PropagateActive(GameObject go, bool active)
    {
        // Switching on an object below an inactive ancestor has no effect yet; the ancestor's own
        // activation will come down to it.
        if (active && !go.activeInHierarchy) return;
        // Copied because callbacks may add or remove components during the loop.
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b)
            {
                if (active) Activate(b);
                else Deactivate(b);
            }
        if (!active) Scheduler.CancelOwnedBy(go);
        // A child switched off by itself was inactive before and stays so, hence its whole branch
        // is skipped.
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) PropagateActive(child.gameObject, active);
        MarkOrderChanged();
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Carries out the destroys asked for during the frame.</summary>
    internal void FlushDestroyQueue()
    {
        // Callbacks run by DestroyNow may queue more objects. Clearing before the batch keeps
        // those requests, and the loop goes on until none are left; an object queued twice is
        // ignored the second time.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    /// <summary>Destroys every object of the scene at once (the scene is being replaced).</summary>
    internal void DestroyAll()
    {
        // Copied because each destroyed root removes itself from _roots.
        foreach (var root in _roots.ToArray())
        {
            try { DestroyNow(root); }
            catch (Exception e) { Log.Exception(e, $"Destroying '{root.name}' with its scene failed"); }
        }
        // Drops requests made earlier or by callbacks during the teardown, since the scene they
        // belonged to is gone.
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.IsDestroying = true;
        switch (obj)
        {
            case GameObject go:
                // Children go first, so their callbacks still run while the parent and its
                // components exist.
                foreach (var child in go.transform.children.ToArray()) DestroyNow(child.gameObject);
                // The whole object is going, so its components are not taken out of its list one
                // by one.
                foreach (var c in go.components.ToArray()) DestroyComponent(c, detach: false);
                go.transform.DetachFromParentForDestroy();
                Scheduler.CancelOwnedBy(go);
                go.IsDestroyed = true;
                MarkOrderChanged();
                break;
            // Must stand before the Component case, which would match too: destroying a transform
            // destroys its whole game object.
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c, detach: true);
                break;
        }
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        c.IsDestroying = true;
        if (c is Behaviour b)
        {
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                Call(b, static x => x.OnDisable(), "OnDisable");
            }
            Scheduler.CancelOwnedBy(b);
            // A behaviour that never awoke, on an object that was never active, gets no OnDestroy.
            if (b.awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
            _behaviours.Remove(b);
            if (_pendingStartSet.Remove(b)) _pendingStart.Remove(b);
            _snapshotDirty = true;
        }
        c.OnDetached();
        c.IsDestroyed = true;
        if (detach) c.gameObject.RemoveComponent(c);
    }

    internal void RunStarts()
    {
        // A Start call may enable further behaviours; they join the emptied queue and are started
        // in this same run.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            _pendingStartSet.Clear();
            foreach (var b in batch)
            {
                // A behaviour inactive at its turn is dropped, and Activate queues it again when
                // it is next enabled. The started test covers one that was queued again during its
                // own batch.
                if (b.started || !b.isActiveAndEnabled) continue;
                b.started = true;
                Call(b, static x => x.Start(), "Start");
            }
        }
    }

    /// <summary>
    /// Copies the list only after a change. A pass in progress keeps its old array, so behaviours
    /// added meanwhile are first seen by the next pass.
    /// </summary>
    private Behaviour[] Snapshot()
    {
        if (_snapshotDirty)
        {
            _snapshot = _behaviours.ToArray();
            _snapshotDirty = false;
        }
        return _snapshot;
    }

    internal void RunFixedUpdate()
    {
        foreach (var b in Snapshot())
            if (b.started && b.isActiveAndEnabled) Call(b, static x => x.FixedUpdate(), "FixedUpdate");
    }

    internal void RunUpdate()
    {
        foreach (var b in Snapshot())
            if (b.started && b.isActiveAndEnabled) Call(b, static x => x.Update(), "Update");
    }

    internal void RunLateUpdate()
    {
        foreach (var b in Snapshot())
            if (b.started && b.isActiveAndEnabled) Call(b, static x => x.LateUpdate(), "LateUpdate");
    }

    private static void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        // The name is looked up through SafeName because a throw inside this catch block would
        // escape to the frame loop.
        try { call(b); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on '{SafeName(b)}'"); }
    }

    private static string SafeName(Component c)
    {
        try { return c.gameObject.name; }
        catch (InvalidOperationException) { return "?"; }
    }

    /// <summary>Every object of the scene, parents before children, in sibling order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        // Pushed in reverse so that the first sibling is popped first: roots A (with children B,
        // C) and D come out as A, B, C, D.
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.gameObject;
            // Enumeration is lazy: children are read only after the caller has handled their
            // parent, so changes made to them by then are seen.
            for (var i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Every live component of a type, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Shared by all calls of the list-filling search, so two searches must not overlap.
    /// </summary>
    private readonly Stack<Transform> _walk = new();

    /// <summary>
    /// The same into <paramref name="into"/> (cleared first), allocating nothing: for per-frame callers. Main thread only.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        var stack = _walk;
        stack.Clear();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.gameObject;
            // An inactive object's children are inactive too.
            if (!includeInactive && !go.activeInHierarchy) continue;
            var components = go.components;
            // T may be an interface, and one object adds an entry for each matching component.
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T c && !components[i].IsDestroyed) into.Add(c);
            for (var i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        stack.Clear();
    }
}
