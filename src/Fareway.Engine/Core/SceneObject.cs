namespace Fareway.Engine;

/// <summary>
/// One object of a scene: a name, a tag, a shown flag, a transform and components.
/// Destroyed objects stay referable; <see cref="IsLive"/> tells whether one still takes part.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;

    internal SceneObject(World world, string name, Scene? scene)
    {
        World = world;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    string _tag = Untagged;

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (_tag == value) return;
            World.RetagObject(this, _tag, value);
            _tag = value;
        }
    }
    public Transform Transform { get; }

    /// <summary>The scene it belongs to; null for keep-alive objects, which belong to no scene.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsKeptAlive { get; internal set; }

    /// <summary>False from the moment destruction is requested.</summary>
    public bool IsLive => !DestroyRequested && !Destroyed;
    internal bool DestroyRequested { get; set; }
    internal bool Destroyed { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown and every ancestor shown.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Component> Components => ComponentList;
    public SceneObject? Parent => Transform.Parent?.Object;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        _activeSelf = value;
        World.Lifecycle.RefreshActivation(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.Object = this;
        ComponentList.Add(c);
        World.Lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeHidden);
        return list;

        static void Collect(SceneObject o, List<T> into, bool hidden)
        {
            if (!hidden && !o.ActiveInHierarchy) return;
            o.GetComponents(into);
            foreach (var c in o.Transform.Children) Collect(c.Object, into, hidden);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A child by name or path "a/b", hidden ones included.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.Object;

    /// <summary>Creates a child object at the parent's origin.</summary>
    public SceneObject CreateChild(string name) => World.CreateObject(name, this);

    /// <summary>"Root/Child/Leaf": the names from the top of the tree down.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    internal void OnParentChanged() => World.Lifecycle.RefreshActivation(this);

    public override string ToString() => Destroyed ? $"{Name} (destroyed)" : Name;
}
