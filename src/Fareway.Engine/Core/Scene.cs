namespace Fareway.Engine;

/// <summary>A loaded scene: its top-level objects in creation order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }
    public string Name { get; }
    /// <summary>Number in the build list, or -1 for scenes outside it (the keep-alive holder, test scenes).</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates a top-level object, or a child of <paramref name="parent"/>.</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => World.CreateObjectIn(this, name, parent);

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    public override string ToString() => BuildIndex >= 0 ? $"{Name} ({BuildIndex})" : Name;
}
