/*
 * Walks each component through its states by flags kept on the component itself: Deferred, Awoken,
 * Enabledhooked, StartQueued, Started and IsDestroyed. Adding a component or activating its object
 * leads to Activate, which runs Awake once and passes on to Enable, which joins the hook lists and
 * queues Start. The hook lists skip a component until RunStarts has set Started, so its per-frame
 * hooks wait for that call. Destroy only queues; ProcessDestroys later tears objects down through
 * Disable. Hooks may re-enter nearly every method here, so flags are set before hooks run and
 * lists are copied before they are walked.
 */
using System.Buffers;

namespace CarrotKeep.Engine;

/// <summary>
/// Drives creation, enabling, starting, disabling and destruction of components, and keeps
/// the per-frame hook lists so that only components that override a hook are called.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Each number indexes a component's HookSlots, where the list stores that component's
    /// position, negative when absent. Lists sharing a number would overwrite each other's
    /// positions.
    /// </summary>
    internal const int UpdateSlot = 0, FixedSlot = 1, LateSlot = 2;

    private readonly World _world;
    private readonly List<Component> _pendingAwake = new();
    private List<Component> _pendingStart = new();
    private List<Component> _startBuffer = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private int _constructionDepth;

    public readonly HookList UpdateList = new(UpdateSlot);
    public readonly HookList FixedList = new(FixedSlot);
    public readonly HookList LateList = new(LateSlot);

    public Lifecycle(World world) => _world = world;

    public bool Constructing => _constructionDepth > 0;

    public void BeginConstruction() => _constructionDepth++;

    /// <summary>Ends a construction; when the outermost ends, every component built in it is awoken.</summary>
    public void EndConstruction()
    {
        // Constructions nest: after two begins, the first end leaves the depth at 1 and returns,
        // and the second reaches 0 and wakes the batch.
        if (--_constructionDepth > 0) return;
        _constructionDepth = 0;
        // Copied and cleared first, because an Awake hook may begin a construction that fills the
        // pending list again.
        using var list = new Snapshot<Component>(_pendingAwake);
        _pendingAwake.Clear();
        // The whole batch is released before any Awake runs, so a hook may activate a later member
        // at once; the loop below then finds it awake and enabled and does nothing more.
        for (int i = 0; i < list.Count; i++) list[i].Deferred = false;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && list[i].GameObject.ActiveInHierarchy) Activate(list[i]);
    }

    public void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (go.IsPrototype) return;
        if (Constructing) { c.Deferred = true; _pendingAwake.Add(c); return; }
        if (go.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.Deferred) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if ((c.Hooks & HookMask.Awake) != 0) Call(c, static x => x.CallAwake());
            // Awake may have destroyed the component or deactivated its object. In the latter case
            // the next activation skips Awake and goes straight to enabling.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.Enabledhooked) Enable(c);
    }

    private void Enable(Component c)
    {
        c.Enabledhooked = true;
        if ((c.Hooks & HookMask.OnEnable) != 0) Call(c, static x => x.CallOnEnable());
        // OnEnable may disable or destroy its own component. Disable has then already run, so
        // joining the lists now would leave a disabled component in them.
        if (!c.Enabledhooked || c.IsDestroyed) return;
        if ((c.Hooks & HookMask.Update) != 0) UpdateList.Add(c);
        if ((c.Hooks & HookMask.FixedUpdate) != 0) FixedList.Add(c);
        if ((c.Hooks & HookMask.LateUpdate) != 0) LateList.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        // Pairs OnDisable with an earlier Enable: a component that was never enabled, or is
        // already disabled, gets no hook.
        if (!c.Enabledhooked) return;
        c.Enabledhooked = false;
        UpdateList.Remove(c);
        FixedList.Remove(c);
        LateList.Remove(c);
        if ((c.Hooks & HookMask.OnDisable) != 0) Call(c, static x => x.CallOnDisable());
    }

    public void OnEnabledChanged(Component c)
    {
        // A change made too early needs no action, since Activate reads Enabled when the
        // component's turn comes.
        if (!c.Awoken || c.Deferred || c.GameObject.IsPrototype || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    public void OnBecameActive(GameObject go)
    {
        if (go.IsPrototype) return;
        WalkActivate(go);
    }

    private void WalkActivate(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        using (var components = new Snapshot<Component>(go.ComponentList))
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i].IsDestroyed) continue;
                // A hook of an earlier component may have deactivated this object, so the
                // remaining components and the children are left alone.
                if (!go.ActiveInHierarchy) return;
                Activate(components[i]);
            }
        using var children = new Snapshot<Transform>(go.Transform.ChildList);
        for (int i = 0; i < children.Count; i++) WalkActivate(children[i].GameObject);
    }

    public void OnBecameInactive(GameObject go)
    {
        if (go.IsPrototype) return;
        WalkDisable(go);
    }

    private void WalkDisable(GameObject go)
    {
        using (var components = new Snapshot<Component>(go.ComponentList))
            for (int i = 0; i < components.Count; i++) Disable(components[i]);
        using var children = new Snapshot<Transform>(go.Transform.ChildList);
        for (int i = 0; i < children.Count; i++) WalkDisable(children[i].GameObject);
    }

    public void OnParentChanged(GameObject go, bool wasActive)
    {
        if (go.IsPrototype) return;
        bool isActive = go.ActiveInHierarchy;
        if (wasActive && !isActive) WalkDisable(go);
        else if (!wasActive && isActive) WalkActivate(go);
    }

    /// <summary>Runs Start on every component enabled since the last call.</summary>
    public void RunStarts()
    {
        // A Start hook may enable further components. They land in the other list, not the one
        // being walked, and the next round starts them within this same call.
        while (_pendingStart.Count > 0)
        {
            (_pendingStart, _startBuffer) = (_startBuffer, _pendingStart);
            foreach (var c in _startBuffer)
            {
                c.StartQueued = false;
                // A component disabled before its Start is dropped here with StartQueued cleared,
                // so enabling it later queues it again.
                if (c.IsDestroyed || !c.Enabledhooked || c.Started) continue;
                c.Started = true;
                if ((c.Hooks & HookMask.Start) != 0) Call(c, static x => x.CallStart());
            }
            _startBuffer.Clear();
        }
    }

    /// <summary>
    /// A list copied for a walk whose hooks may change it, into a pooled array given back at the
    /// end of the walk: objects made, toggled and destroyed all the time (shots, bursts) leave no garbage.
    /// </summary>
    private readonly struct Snapshot<T> : IDisposable
    {
        private readonly T[] _items;

        public Snapshot(List<T> list)
        {
            Count = list.Count;
            // The pool may hand out an array longer than asked for, so walks must stop at Count,
            // not at the array's length.
            _items = ArrayPool<T>.Shared.Rent(Count);
            list.CopyTo(_items);
        }

        public int Count { get; }

        public T this[int i] => _items[i];

        public void Dispose()
        {
            if (_items is not { Length: > 0 }) return;
            // Cleared so that the pooled array does not keep destroyed objects reachable.
            Array.Clear(_items, 0, Count);
            ArrayPool<T>.Shared.Return(_items);
        }
    }

    // ---- destruction ----

    public void Destroy(EngineObject o)
    {
        if (o.IsDestroyed || _pendingDestroy.Contains(o)) return;
        _pendingDestroy.Add(o);
    }

    public void ProcessDestroys()
    {
        // Destroy hooks may queue more objects, so batches repeat until none is left.
        while (_pendingDestroy.Count > 0)
        {
            using var batch = new Snapshot<EngineObject>(_pendingDestroy);
            _pendingDestroy.Clear();
            for (int i = 0; i < batch.Count; i++) DestroyImmediate(batch[i]);
        }
    }

    public void DestroyImmediate(EngineObject o)
    {
        // A batch may hold both a parent and its child; the child is already gone when its own
        // turn comes.
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go:
                go.Transform.Parent?.ChildList.Remove(go.Transform);
                DestroyTree(go);
                break;
            case Transform:
                throw new InvalidOperationException("Destroy the object, not its transform.");
            case Component c:
                DestroyComponent(c);
                c.GameObject.ComponentList.Remove(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        using (var components = new Snapshot<Component>(go.ComponentList))
            for (int i = 0; i < components.Count; i++)
                if (components[i] is not Transform) DestroyComponent(components[i]);
        using (var children = new Snapshot<Transform>(go.Transform.ChildList))
            for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
        // Marked only after components and children are done, because the walk and the hooks still
        // reach them through this transform.
        go.Transform.IsDestroyed = true;
        go.IsDestroyed = true;
        _world.Unregister(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        // A component that never awoke is destroyed without OnDestroy. IsDestroyed is set after
        // the hook, which therefore still sees a live component.
        if (c.Awoken && (c.Hooks & HookMask.OnDestroy) != 0) Call(c, static x => x.CallOnDestroy());
        c.IsDestroyed = true;
        _world.OnComponentDestroyed(c);
    }

    internal void Call(Component c, Action<Component> hook)
    {
        // Game code may activate or destroy objects from outside a frame; hooks still see their world.
        using var scope = _world.MakeCurrent();
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            // The exception ends here, so one failing hook does not stop the walk, and the
            // component's state moves on: an Awake that throws is still followed by OnEnable.
            _world.Log.Exception(e, c.GetType().Name);
        }
    }
}
