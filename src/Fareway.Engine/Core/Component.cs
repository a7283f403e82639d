namespace Fareway.Engine;

/// <summary>Anything attached to an object. Plain data components (renderers, colliders) derive from this.</summary>
public abstract class Component
{
    SceneObject? _object;

    public SceneObject Object
    {
        get => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _object = value;
    }

    public World World => Object.World;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    internal bool Created { get; set; }
    internal bool Destroyed { get; set; }
    internal bool DestroyRequested { get; set; }

    /// <summary>False once this component or its object is destroyed or about to be.</summary>
    public bool IsLive => _object is not null && !Destroyed && !DestroyRequested && _object.IsLive;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Creation: the first time the object is shown in the hierarchy.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Before the component goes away (scene change or destroy).</summary>
    protected internal virtual void OnDestroy() { }

    public override string ToString() => _object is null ? GetType().Name : $"{Object.Name} ({GetType().Name})";
}
