namespace Fareway.Engine;

/// <summary>
/// Draws a mesh with one material per submesh. A static renderer (buildings, roads) is merged into a
/// batch by the host at scene load; changing its materials afterwards takes it out of the batch
/// (<see cref="LeftBatch"/>) so it is drawn on its own from then on, and the batch is rebuilt without it.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    Mesh? _mesh;
    Material?[] _materials = Array.Empty<Material?>();
    bool _isStatic;

    internal int RegistrySlot = -1;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            if (value?.Problem is { } problem) World.Log.Write($"renderer '{Name}': {problem}");
            _mesh = value;
            MeshVersion++;
            LeaveBatch();
        }
    }

    /// <summary>One material per submesh slot; a slot without one is not drawn.</summary>
    public IReadOnlyList<Material?> Materials
    {
        get => _materials;
        set
        {
            _materials = value is null ? Array.Empty<Material?>() : value.ToArray();
            MaterialsChanged();
        }
    }

    /// <summary>Slot 0, for the many renderers with one material.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetMaterial(0, value);
    }

    /// <summary>Goes up whenever a slot changes, so the host re-reads only renderers that changed.</summary>
    public int MaterialsVersion { get; private set; }
    public int MeshVersion { get; private set; }

    /// <summary>Never moves and seldom changes: may be merged into a static batch.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            _isStatic = value;
            if (!value) LeaveBatch();
        }
    }

    /// <summary>Drawn within a static batch at the moment (set by <see cref="StaticBatcher.Build"/>).</summary>
    public bool IsInBatch { get; internal set; }

    /// <summary>Was in a static batch and had to leave it; it is drawn on its own and never batched again.</summary>
    public bool LeftBatch { get; private set; }

    public bool Visible => IsActiveAndEnabled && _mesh is not null;

    public void SetMaterial(int slot, Material? material)
    {
        if (slot < 0 || slot > 255)
        {
            World.Log.Write($"renderer '{Name}': no material slot {slot}; ignored");
            return;
        }
        if (slot < _materials.Length && ReferenceEquals(_materials[slot], material)) return;
        if (slot >= _materials.Length) Array.Resize(ref _materials, slot + 1);
        _materials[slot] = material;
        MaterialsChanged();
    }

    /// <summary>The material submesh <paramref name="subMesh"/> is drawn with, or null when it is not drawn.</summary>
    public Material? MaterialFor(int subMesh) => (uint)subMesh < (uint)_materials.Length ? _materials[subMesh] : null;

    void MaterialsChanged()
    {
        MaterialsVersion++;
        LeaveBatch();
    }

    void LeaveBatch()
    {
        if (!IsInBatch) return;
        IsInBatch = false;
        LeftBatch = true;
        World.Render.BatchesChanged();
    }

    protected internal override void OnEnable() => World.Render.AddRenderer(this);

    protected internal override void OnDisable()
    {
        World.Render.RemoveRenderer(this);
        if (IsInBatch) World.Render.BatchesChanged();
    }
}
