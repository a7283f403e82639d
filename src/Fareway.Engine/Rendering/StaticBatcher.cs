namespace Fareway.Engine;

/// <summary>Static geometry of one material merged into one mesh.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(Material material, Mesh mesh, MeshRenderer[] sources)
    {
        Material = material;
        Mesh = mesh;
        Sources = sources;
    }

    public Material Material { get; }
    public Mesh Mesh { get; }

    /// <summary>The renderers merged into this batch.</summary>
    public IReadOnlyList<MeshRenderer> Sources { get; }

    /// <summary>True once any renderer in it left its batch, was hidden or was destroyed: build again.</summary>
    public bool IsStale
    {
        get
        {
            foreach (var r in Sources)
                if (!r.IsInBatch || !r.Visible) return true;
            return false;
        }
    }
}

/// <summary>
/// Merges static renderers by material, so a district of buildings costs a handful of draws. Each
/// batch stays within 16-bit indices: when the next triangle would pass the vertex limit a new batch
/// of the same material begins. Batches come in the order their materials were first met.
/// </summary>
public static class StaticBatcher
{
    public static List<StaticBatch> Build(IEnumerable<MeshRenderer> renderers, int maxVertices = Mesh.MaxVertices16)
    {
        maxVertices = Math.Clamp(maxVertices, 3, Mesh.MaxVertices16);
        var groups = new List<(Material Material, List<(MeshRenderer Renderer, int SubMesh)> Pieces)>();
        var byMaterial = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
        {
            if (r is null || !r.IsStatic || r.LeftBatch || !r.Visible) continue;
            var mesh = r.Mesh!;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (r.MaterialFor(s) is not { } m || mesh.SubMeshes[s].IndexCount == 0) continue;
                if (!byMaterial.TryGetValue(m, out int g))
                {
                    byMaterial[m] = g = groups.Count;
                    groups.Add((m, new()));
                }
                groups[g].Pieces.Add((r, s));
            }
        }

        var batches = new List<StaticBatch>();
        foreach (var (material, pieces) in groups)
        {
            var builder = new MeshBuilder();
            var sources = new List<MeshRenderer>();
            var placers = new Dictionary<MeshRenderer, Mesh.MeshPlacer>(ReferenceEqualityComparer.Instance);
            foreach (var (r, s) in pieces)
            {
                if (!placers.TryGetValue(r, out var placer))
                    placers[r] = placer = new Mesh.MeshPlacer(r.Mesh!, r.Transform.LocalToWorld);
                var sub = r.Mesh!.SubMeshes[s];
                for (int i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i += 3)
                {
                    if (builder.VertexCount + placer.NewVertices(i) > maxVertices)
                    {
                        Flush();
                        foreach (var p in placers.Values) p.NewBuilder();
                    }
                    if (sources.Count == 0 || !ReferenceEquals(sources[^1], r))
                        if (!sources.Contains(r)) sources.Add(r);
                    placer.AppendTriangle(builder, i);
                }
            }
            Flush();

            void Flush()
            {
                if (builder.Indices.Count == 0) return;
                var mesh = builder.Build($"batch {material.Name} {batches.Count}");
                batches.Add(new StaticBatch(material, mesh, sources.ToArray()));
                builder = new MeshBuilder();
                sources = new List<MeshRenderer>();
            }
        }
        foreach (var b in batches)
            foreach (var r in b.Sources) r.IsInBatch = true;
        return batches;
    }
}
