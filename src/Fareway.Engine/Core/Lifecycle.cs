using System.Collections.Concurrent;
using System.Reflection;

namespace Fareway.Engine;

/// <summary>
/// Creation, enable, disable, start and destruction of components, and the lists of behaviours that get
/// per-frame, late and fixed steps. Steps are only called on types that override them.
/// </summary>
sealed class Lifecycle
{
    readonly World _world;
    internal readonly StepList Updates = new(static b => ref b.UpdateSlot);
    internal readonly StepList LateUpdates = new(static b => ref b.LateSlot);
    internal readonly StepList FixedUpdates = new(static b => ref b.FixedSlot);
    readonly List<Behaviour> _pendingStart = new();
    readonly HashSet<Behaviour> _startQueued = new(ReferenceEqualityComparer.Instance);
    int _deferDepth;

    internal Lifecycle(World world) => _world = world;

    internal bool Deferring => _deferDepth > 0;

    internal void BeginDeferred() => _deferDepth++;

    internal void EndDeferred(IEnumerable<SceneObject> roots)
    {
        _deferDepth--;
        if (_deferDepth > 0) return;
        foreach (var root in roots.ToArray()) RefreshTree(root);
    }

    /// <summary>
    /// Like <see cref="RefreshActivation"/>, but also walks down through objects that were already shown:
    /// a builder may hang new objects or components under a kept-alive object, which must be created too.
    /// </summary>
    void RefreshTree(SceneObject obj)
    {
        var parent = obj.Parent;
        bool parentActive = parent is null || parent.ActiveInHierarchy;
        bool shouldBeActive = parentActive && obj.ActiveSelf && !obj.Destroyed;
        if (shouldBeActive != obj.ActiveInHierarchy) { Propagate(obj, parentActive); return; }
        if (!shouldBeActive) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count && obj.ActiveInHierarchy; i++)
            if (!comps[i].Created && !comps[i].Destroyed) Create(comps[i]);
        foreach (var child in obj.Transform.Children.ToArray()) RefreshTree(child.Object);
    }

    internal void ComponentAdded(Component c)
    {
        // Which steps a type has is found out (by reflection, once a type) as it is added, while a scene is
        // built, rather than when it is first shown: a panel first shown in play (the win's loading panel) then makes no garbage.
        if (c is Behaviour) StepInfo.Of(c.GetType());
        if (Deferring || !c.Object.ActiveInHierarchy) return;
        Create(c);
    }

    /// <summary>Brings the shown-in-hierarchy state of <paramref name="obj"/> and its subtree up to date.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        if (Deferring) return;
        var parent = obj.Parent;
        bool parentActive = parent is null || parent.ActiveInHierarchy;
        Propagate(obj, parentActive);
    }

    void Propagate(SceneObject obj, bool parentActive)
    {
        bool shouldBeActive = parentActive && obj.ActiveSelf && !obj.Destroyed;
        if (shouldBeActive == obj.ActiveInHierarchy) return;
        obj.ActiveInHierarchy = shouldBeActive;
        var comps = obj.ComponentList;
        if (shouldBeActive)
        {
            for (int i = 0; i < comps.Count && obj.ActiveInHierarchy; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                if (!c.Created) Create(c);
                else if (c is Behaviour { Enabled: true } b) Enable(b);
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour { Created: true, Enabled: true, Destroyed: false } b) Disable(b);
            _world.Routines.StopOnObject(obj);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Propagate(children[i].Object, obj.ActiveInHierarchy);
    }

    void Create(Component c)
    {
        c.Created = true;
        try { c.OnCreate(); }
        catch (Exception ex) { _world.ReportException($"creation of {c}", ex); }
        if (c is Behaviour { Enabled: true } b && !b.Destroyed && b.Object.ActiveInHierarchy) Enable(b);
    }

    internal void EnabledChanged(Behaviour b)
    {
        if (!b.Object.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b); else Disable(b);
    }

    void Enable(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        var info = StepInfo.Of(b.GetType());
        if (info.Update) Updates.Add(b, ref b.UpdateSlot);
        if (info.Late) LateUpdates.Add(b, ref b.LateSlot);
        if (info.Fixed) FixedUpdates.Add(b, ref b.FixedSlot);
        if (!b.Started && _startQueued.Add(b)) _pendingStart.Add(b);
        try { b.OnEnable(); }
        catch (Exception ex) { _world.ReportException($"enable of {b}", ex); }
    }

    void Disable(Behaviour b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        Updates.Remove(ref b.UpdateSlot);
        LateUpdates.Remove(ref b.LateSlot);
        FixedUpdates.Remove(ref b.FixedSlot);
        try { b.OnDisable(); }
        catch (Exception ex) { _world.ReportException($"disable of {b}", ex); }
    }

    /// <summary>Start runs once, before a behaviour's first step, for every behaviour enabled by now.</summary>
    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            _startQueued.Remove(b);
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            try { b.OnStart(); }
            catch (Exception ex) { _world.ReportException($"start of {b}", ex); }
        }
        _pendingStart.Clear();
    }

    internal bool HasStarted(Behaviour b) => b.Started;

    /// <summary>Tears down an object and everything under it now: disable, then destroy, children first.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.Destroyed) return;
        MarkRequested(obj);
        if (obj.ActiveInHierarchy)
        {
            // Leaving the hierarchy: disable callbacks fire while the tree is still intact.
            ForceInactive(obj);
        }
        DestroySubtree(obj);
        var parent = obj.Parent;
        if (parent is not null) parent.Transform.DetachChild(obj.Transform);
        else obj.Scene?.RemoveRoot(obj);
    }

    static void MarkRequested(SceneObject obj)
    {
        obj.DestroyRequested = true;
        foreach (var c in obj.Transform.Children) MarkRequested(c.Object);
    }

    void ForceInactive(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        obj.ActiveInHierarchy = false;
        foreach (var c in obj.ComponentList)
            if (c is Behaviour { Created: true, Enabled: true, Destroyed: false } b) Disable(b);
        _world.Routines.StopOnObject(obj);
        foreach (var child in obj.Transform.Children) ForceInactive(child.Object);
    }

    void DestroySubtree(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroySubtree(children[i].Object);
        foreach (var c in obj.ComponentList.ToArray()) DestroyComponentNow(c, detach: false);
        obj.Destroyed = true;
        _world.Routines.StopOnObject(obj);
        _world.ObjectDestroyed(obj);
    }

    internal void DestroyComponentNow(Component c, bool detach)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b)
        {
            if (b.Registered) Disable(b);
            _world.Routines.StopAllOf(b);
        }
        c.DestroyRequested = true;
        if (c.Created)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { _world.ReportException($"destruction of {c}", ex); }
        }
        c.Destroyed = true;
        if (detach) c.Object.ComponentList.Remove(c);
    }

    internal void CompactLists()
    {
        Updates.Compact();
        LateUpdates.Compact();
        FixedUpdates.Compact();
    }
}

/// <summary>Which steps a behaviour type overrides, looked up once per type.</summary>
sealed record StepInfo(bool Update, bool Late, bool Fixed)
{
    static readonly ConcurrentDictionary<Type, StepInfo> Cache = new();

    public static StepInfo Of(Type t) => Cache.GetOrAdd(t, static type => new StepInfo(
        Overrides(type, "OnUpdate"), Overrides(type, "OnLateUpdate"), Overrides(type, "OnFixedUpdate")));

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>
/// Behaviours due a step, in the order they were enabled. Removal leaves a hole (so iteration during a
/// step stays valid) and holes are squeezed out at the end of the frame.
/// </summary>
sealed class StepList
{
    internal delegate ref int SlotOf(Behaviour b);

    readonly SlotOf _slotOf;
    Behaviour?[] _items = new Behaviour?[64];
    int _count, _holes;

    public StepList(SlotOf slotOf) => _slotOf = slotOf;

    public int Count => _count;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b, ref int slot)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var b = _items[i];
            if (b is null) continue;
            _items[w] = b;
            SetSlot(b, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    void SetSlot(Behaviour b, int index) => _slotOf(b) = index;
}
