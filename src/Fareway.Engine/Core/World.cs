using System.Collections.Concurrent;
using Fareway.Engine.Devices;
using Fareway.Engine.Storage;

namespace Fareway.Engine;

/// <summary>Parts of the engine that take a turn in each frame (physics, UI events, animation, audio).</summary>
public interface IWorldSystem
{
    /// <summary>Inside each fixed step, after the behaviours' fixed steps.</summary>
    void FixedStep(World world) { }
    /// <summary>After the fixed steps, before the per-frame steps: input-driven events.</summary>
    void BeforeUpdate(World world) { }
    /// <summary>After the late steps: sampling animations, settling sounds.</summary>
    void AfterLateUpdate(World world) { }
}

public sealed class WorldOptions
{
    public EngineLog? Log { get; init; }
    public SettingsStore? Store { get; init; }
    public IDeviceServices? Devices { get; init; }
}

/// <summary>
/// Everything that runs: the scenes, the clock, routines, input, contacts and the services the game
/// reaches. A host calls <see cref="Step"/> once per frame and then draws.
/// </summary>
public sealed class World
{
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<IWorldSystem> _systems = new();
    readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    readonly Dictionary<Type, object> _services = new();
    readonly List<string> _errors = new();
    int _fixedSteps;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new EngineLog();
        Store = options.Store ?? new SettingsStore(null, Log);
        Devices = options.Devices ?? new RecordingDevices();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Contacts = new ContactHub(this);
        KeepAliveScene = new Scene(this, "KeepAlive", -1);
        Ui = new UiSystem(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this);
        Render = new RenderSettings(this);
        Physics = new PhysicsSystem(this);
        AddSystem(Ui);
        AddSystem(Animation);
        AddSystem(Audio);
        AddSystem(Physics);
    }

    public EngineLog Log { get; }
    public SettingsStore Store { get; }
    public IDeviceServices Devices { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public ContactHub Contacts { get; }
    public RoutineScheduler Routines { get; }
    public UiSystem Ui { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public RenderSettings Render { get; }
    public PhysicsSystem Physics { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Holder of the top-level objects that survive scene loads.</summary>
    public Scene KeepAliveScene { get; }

    public bool IsPaused { get; private set; }

    /// <summary>
    /// The game's own pause (a pause menu), not the app's: while set, the world's objects stand still
    /// (no physics or fixed steps; no per-frame or late steps, routines or animation of behaviours that
    /// <see cref="Behaviour.PausesWithGameplay"/>), while the UI, the kept-alive services and routines
    /// marked <see cref="Routine.RunsWhileGameplayPaused"/> go on. The clocks and the time scale are
    /// untouched. A scene load ends it.
    /// </summary>
    public bool GameplayPaused { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Failures caught inside component code, also written to the log.</summary>
    public IReadOnlyList<string> Errors => _errors;

    // ---- services and systems ----

    public void AddSystem(IWorldSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Registers a world-wide service (the analytics recorder, the ad network) for components to reach.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Service<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} registered in this world");

    /// <summary>Raised by services for the record of a run (kind "ad", ...); the scenario trace listens.</summary>
    public event Action<string, string>? Noted;

    public void Note(string kind, string detail) => Noted?.Invoke(kind, detail);

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame; callable from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>
    /// Runs the calls posted so far, now. <see cref="Step"/> does this each frame; a host whose world is
    /// paused runs no frames and calls this instead, so a quit asked for by a signal is not left waiting.
    /// </summary>
    public void RunPosted()
    {
        while (_mainThreadQueue.TryDequeue(out var posted)) Guard("posted call", posted);
    }

    // ---- objects ----

    /// <summary>Creates an object in the active scene (or under <paramref name="parent"/>, in its scene).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scenes.Active ?? throw new InvalidOperationException("no scene is loaded");
        return CreateObjectIn(scene, name, parent);
    }

    internal SceneObject CreateObjectIn(Scene scene, string name, SceneObject? parent)
    {
        var obj = new SceneObject(this, name, parent?.Scene ?? scene);
        if (parent is null) obj.Scene!.AddRoot(obj);
        else
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
            return obj; // SetParent refreshed the activation
        }
        Lifecycle.RefreshActivation(obj);
        return obj;
    }

    internal void Reparent(SceneObject obj, SceneObject? oldParent, SceneObject? newParent)
    {
        var scene = newParent?.Scene ?? obj.Scene;
        if (oldParent is null) obj.Scene?.RemoveRoot(obj);
        if (scene != obj.Scene) SetSceneOfSubtree(obj, scene);
        if (newParent is null) scene?.AddRoot(obj);
    }

    static void SetSceneOfSubtree(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        obj.IsKeptAlive = scene is not null && scene.BuildIndex == -1 && scene.Name == "KeepAlive";
        foreach (var c in obj.Transform.Children) SetSceneOfSubtree(c.Object, scene);
    }

    internal int RootIndexOf(SceneObject obj) => obj.Scene?.IndexOfRoot(obj) ?? -1;

    /// <summary>Keeps a top-level object (and all under it) through every later scene load.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            Log.Write($"keep-alive applies to top-level objects: keeping '{obj.Path.Split('/')[0]}' for '{obj.Name}'");
            while (obj.Parent is not null) obj = obj.Parent;
        }
        if (obj.IsKeptAlive || !obj.IsLive) return;
        obj.Scene?.RemoveRoot(obj);
        SetSceneOfSubtree(obj, KeepAliveScene);
        KeepAliveScene.AddRoot(obj);
    }

    /// <summary>Asks for an object to go at the end of the frame; it stops being live at once.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsLive) return;
        MarkSubtree(obj);
        _destroyQueue.Add(obj);

        static void MarkSubtree(SceneObject o)
        {
            o.DestroyRequested = true;
            foreach (var c in o.Transform.Children) MarkSubtree(c.Object);
        }
    }

    public void Destroy(Component? component)
    {
        if (component is null || !component.IsLive) return;
        component.DestroyRequested = true;
        _componentDestroyQueue.Add(component);
    }

    internal void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) Lifecycle.DestroyComponentNow(c, detach: true);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) Lifecycle.DestroyNow(o);
            }
        }
    }

    // Tagged objects by tag, so finding the player or a pick-up point each frame does not walk the scene.
    readonly Dictionary<string, List<SceneObject>> _tagged = new(StringComparer.Ordinal);

    internal void RetagObject(SceneObject obj, string oldTag, string newTag)
    {
        if (oldTag != SceneObject.Untagged && _tagged.TryGetValue(oldTag, out var old)) old.Remove(obj);
        if (newTag == SceneObject.Untagged || obj.Destroyed) return;
        if (!_tagged.TryGetValue(newTag, out var list)) _tagged[newTag] = list = new List<SceneObject>();
        list.Add(obj);
    }

    internal void ObjectDestroyed(SceneObject obj)
    {
        if (obj.Tag != SceneObject.Untagged && _tagged.TryGetValue(obj.Tag, out var list)) list.Remove(obj);
    }

    // ---- finding ----

    /// <summary>Scenes searched by finds: the active scene, then the keep-alive objects.</summary>
    IEnumerable<Scene> SearchScenes()
    {
        if (Scenes.Active is { } s) yield return s;
        yield return KeepAliveScene;
    }

    /// <summary>Every live object, depth first in scene order; hidden ones only when asked.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeHidden = false)
    {
        foreach (var scene in SearchScenes())
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in Walk(root, includeHidden)) yield return o;
    }

    static IEnumerable<SceneObject> Walk(SceneObject o, bool includeHidden)
    {
        if (!o.IsLive || (!includeHidden && !o.ActiveInHierarchy)) yield break;
        yield return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            foreach (var d in Walk(o.Transform.GetChild(i).Object, includeHidden)) yield return d;
    }

    /// <summary>The first shown object with this tag, in scene order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_tagged.TryGetValue(tag, out var list)) return null;
        SceneObject? found = null;
        int shown = 0;
        foreach (var o in list)
        {
            if (!o.IsLive || !o.ActiveInHierarchy || (o.Scene != Scenes.Active && o.Scene != KeepAliveScene)) continue;
            found = o;
            if (++shown > 1) break;
        }
        if (shown <= 1) return found;
        // Several are shown: the scene order decides, as for every find.
        foreach (var o in AllObjects()) if (o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.Tag == tag).ToList();

    /// <summary>The first shown object named <paramref name="nameOrPath"/> ("a/b/c" walks down from a top-level "a").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', 2);
            foreach (var scene in SearchScenes())
                foreach (var root in scene.Roots)
                    if (root.Name == parts[0] && root.IsLive && root.ActiveInHierarchy &&
                        root.FindChild(parts[1]) is { ActiveInHierarchy: true } hit)
                        return hit;
            return null;
        }
        foreach (var o in AllObjects()) if (o.Name == nameOrPath) return o;
        return null;
    }

    /// <summary>The first live component of type T on a shown object (or any object when asked).</summary>
    public T? FindComponent<T>(bool includeHidden = false) where T : class
    {
        foreach (var o in AllObjects(includeHidden))
            if (o.GetComponent<T>() is { } c) return c;
        return null;
    }

    public List<T> FindComponents<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeHidden)) o.GetComponents(list);
        return list;
    }

    // ---- the frame ----

    /// <summary>
    /// One frame: starts, main-thread posts, fixed steps, input events, per-frame steps, routines, late
    /// steps; then the destructions and the scene load asked for during the frame.
    /// </summary>
    public void Step(double realSeconds)
    {
        Time.BeginFrame(realSeconds, holdFixedSteps: GameplayPaused);
        Lifecycle.RunPendingStarts();
        RunPosted();

        while (!GameplayPaused && Time.TakeFixedStep())
        {
            Time.InFixedStep = true;
            int fixedStep = ++_fixedSteps;
            var fixedList = Lifecycle.FixedUpdates;
            for (int i = 0; i < fixedList.Count; i++)
                if (fixedList[i] is { Started: true } b && b.IsLive && b.FixedStamp != fixedStep)
                {
                    b.FixedStamp = fixedStep;
                    GuardStep(b, 2);
                }
            foreach (var s in _systems) GuardSystem(s, 2);
            Contacts.FixedStep();
            Time.InFixedStep = false;
        }

        foreach (var s in _systems) GuardSystem(s, 0);
        Lifecycle.RunPendingStarts();

        int frame = Time.FrameCount;
        var updates = Lifecycle.Updates;
        for (int i = 0; i < updates.Count; i++)
            if (updates[i] is { Started: true } b && b.IsLive && b.UpdateStamp != frame && !b.HeldByPause)
            {
                b.UpdateStamp = frame;
                GuardStep(b, 0);
            }

        Routines.Tick();

        var late = Lifecycle.LateUpdates;
        for (int i = 0; i < late.Count; i++)
            if (late[i] is { Started: true } b && b.IsLive && b.LateStamp != frame && !b.HeldByPause)
            {
                b.LateStamp = frame;
                GuardStep(b, 1);
            }

        foreach (var s in _systems) GuardSystem(s, 1);

        EndFrame();
    }

    /// <summary>Applies what was asked for during the frame; also used between script steps.</summary>
    public void EndFrame()
    {
        ApplyPending();
        Lifecycle.CompactLists();
        Input.EndFrame();
        // Several changes of one frame (a win pays and unlocks) go to disk as one save.
        Store.FlushIfProgressChanged();
    }

    /// <summary>Carries out requested destructions and the requested scene load now.</summary>
    public void ApplyPending()
    {
        ProcessDestroyQueue();
        Scenes.ApplyPendingLoad();
    }

    void GuardStep(Behaviour b, int which)
    {
        try
        {
            switch (which)
            {
                case 0: b.OnUpdate(); break;
                case 1: b.OnLateUpdate(); break;
                default: b.OnFixedUpdate(); break;
            }
        }
        catch (Exception ex) { ReportException($"step of {b}", ex); }
    }

    // Systems call into game code (button handlers, animation events): a failure there must not end the frame.
    void GuardSystem(IWorldSystem s, int which)
    {
        try
        {
            switch (which)
            {
                case 0: s.BeforeUpdate(this); break;
                case 1: s.AfterLateUpdate(this); break;
                default: s.FixedStep(this); break;
            }
        }
        catch (Exception ex) { ReportException($"{s.GetType().Name}", ex); }
    }

    void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { ReportException(what, ex); }
    }

    internal void ReportException(string context, Exception ex)
    {
        var line = $"error in {context}: {ex.GetType().Name}: {ex.Message}";
        _errors.Add(line);
        Log.Write(line);
        Log.Write(ex.StackTrace ?? "");
    }

    // ---- app state ----

    /// <summary>The app goes to the background (true) or returns (false). Going away flushes the store.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in ActiveBehaviours()) Guard($"pause of {b}", () => b.OnAppPause(paused));
        if (paused) Store.Flush();
    }

    /// <summary>Ends the run: behaviours hear of it and the store is flushed.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var b in ActiveBehaviours()) Guard($"quit of {b}", () => b.OnAppQuit());
        Store.Flush();
    }

    List<Behaviour> ActiveBehaviours() => FindComponents<Behaviour>().Where(b => b.IsActiveAndEnabled).ToList();
}
