namespace Fareway.Engine;

/// <summary>
/// The build list (numbers to names), the scene builders, and loading. A load asked for during a frame
/// happens at the end of that frame and replaces the whole scene; keep-alive objects stay.
/// </summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly List<string> _buildList = new();
    string? _pending;

    internal SceneManager(World world) => _world = world;

    public Scene? Active { get; private set; }
    public int ActiveIndex => Active?.BuildIndex ?? -1;
    public string ActiveName => Active?.Name ?? "";
    public IReadOnlyList<string> BuildList => _buildList;
    public bool LoadPending => _pending is not null;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>
    /// Raised when a scene's objects have all been destroyed, before the next one is built: the host
    /// lets go of what it drew the old scene with while almost nothing else is alive.
    /// </summary>
    public event Action<Scene>? Unloaded;

    /// <summary>Adds a scene to the end of the build list; its number is its position.</summary>
    public int AddToBuildList(string name, Action<Scene> builder)
    {
        Register(name, builder);
        _buildList.Add(name);
        return _buildList.Count - 1;
    }

    /// <summary>A scene that can be loaded by name but has no number (tools, tests).</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool Exists(string name) => _builders.ContainsKey(name);

    public int IndexOf(string name) => _buildList.IndexOf(name);

    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Write($"scene \"{name}\" is not in the build: load ignored");
            return;
        }
        _pending = name;
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            _world.Log.Write($"scene number {buildIndex} is not in the build list: load ignored");
            return;
        }
        _pending = _buildList[buildIndex];
    }

    public void ReloadActive()
    {
        if (Active is not null) Load(Active.Name);
    }

    /// <summary>Performs a requested load now. The world calls this at the end of each frame.</summary>
    internal void ApplyPendingLoad()
    {
        while (_pending is { } name)
        {
            _pending = null;
            Replace(name);
        }
    }

    void Replace(string name)
    {
        var old = Active;
        if (old is not null)
        {
            foreach (var root in old.Roots.ToArray()) _world.Lifecycle.DestroyNow(root);
            _world.ProcessDestroyQueue();
            old.IsLoaded = false;
            Active = null;
            try { Unloaded?.Invoke(old); }
            catch (Exception ex) { _world.ReportException($"listener of scene \"{old.Name}\" unloaded", ex); }
        }
        int index = _buildList.IndexOf(name);
        var scene = new Scene(_world, name, index);
        Active = scene;
        _world.Log.Write($"scene loaded: {name}" + (index >= 0 ? $" ({index})" : ""));
        // The sky, fog and sun belong to the scene: a new one starts from the defaults.
        _world.Render.ResetLook();
        // So does a pause of its play: a new scene starts running.
        _world.GameplayPaused = false;
        _world.Lifecycle.BeginDeferred();
        try { _builders[name](scene); }
        catch (Exception ex) { _world.ReportException($"building scene \"{name}\"", ex); }
        // Kept-alive objects count too: the builder may keep objects alive or build under kept ones.
        finally { _world.Lifecycle.EndDeferred(scene.Roots.Concat(_world.KeepAliveScene.Roots)); }
        // Listeners are game code (the run trace, analytics): a failing one must not stop the frame.
        try { Loaded?.Invoke(scene); }
        catch (Exception ex) { _world.ReportException($"listener of scene \"{name}\" loaded", ex); }
    }
}
