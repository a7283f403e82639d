/*
 * Checks the step from engine meshes to vertex data ready for drawing, and the test for what the
 * camera can see. MeshPacking.Pack and PartVertices.Of each take one submesh and renumber its
 * vertices, so the tests follow the indices back to the source positions instead of comparing
 * buffers. Meshes beyond 16-bit indices are covered for both: Pack falls back to a list without
 * indices, while PartVertices.Of returns null. FrustumTests stands apart and checks spheres
 * against a camera's view.
 */
using System.Numerics;
using Fareway.Desktop.Rendering;
using Fareway.Engine;

namespace Fareway.Desktop.Tests;

public class MeshPackingTests
{
    [Fact]
    public void Each_submesh_keeps_only_its_own_vertices_and_the_same_triangles()
    {
        // Two quads sharing nothing, one per submesh.
        var positions = new Vector3[8];
        // Every position is different, so a position is enough to tell which source vertex was
        // packed.
        for (int i = 0; i < 8; i++) positions[i] = new Vector3(i, i * 2, i * 3);
        var indices = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };
        var mesh = new Mesh(positions, null, null, indices, [new SubMesh(0, 6), new SubMesh(6, 6)]);

        var second = MeshPacking.Pack(mesh, 1);
        Assert.Equal(4, second.VertexCount);
        Assert.Equal(2, second.TriangleCount);
        Assert.NotNull(second.Indices);
        for (int i = 0; i < 6; i++)
        {
            // The second submesh starts at index 6. Its packed indices count within the packed
            // vertices, so equal positions are compared, not equal index values.
            var p = positions[indices[6 + i]];
            int v = second.Indices![i];
            Assert.Equal(p, new Vector3(second.Positions[v * 3], second.Positions[v * 3 + 1], second.Positions[v * 3 + 2]));
        }
    }

    [Fact]
    public void Normals_and_uvs_travel_with_their_vertices()
    {
        var box = Mesh.Box(2, 3, 4);
        // Packed data is flat: three floats a vertex for positions and normals, two for uvs, hence
        // the strides below.
        var packed = MeshPacking.Pack(box, 0);
        Assert.Equal(box.VertexCount, packed.VertexCount);
        for (int i = 0; i < box.Indices.Length; i++)
        {
            int src = box.Indices[i], dst = packed.Indices![i];
            Assert.Equal(box.Normals[src], new Vector3(packed.Normals[dst * 3], packed.Normals[dst * 3 + 1], packed.Normals[dst * 3 + 2]));
            Assert.Equal(box.Uvs[src], new Vector2(packed.Uvs[dst * 2], packed.Uvs[dst * 2 + 1]));
        }
    }

    [Fact]
    public void A_submesh_too_big_for_16_bit_indices_becomes_a_plain_triangle_list()
    {
        // 70,000 separate triangles' worth of vertices in one submesh.
        int tris = 23_400;
        // 23,400 triangles with three vertices of their own make 70,200 vertices, more than the
        // 65,536 that 16 bits can number.
        var positions = new Vector3[tris * 3];
        var indices = new int[tris * 3];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = new Vector3(i, 0, i % 7);
            indices[i] = i;
        }
        var mesh = new Mesh(positions, null, null, indices);
        Assert.True(mesh.VertexCount > Mesh.MaxVertices16);

        var packed = MeshPacking.Pack(mesh, 0);
        // Null indices mean that each three vertices in a row form a triangle.
        Assert.Null(packed.Indices);
        Assert.Equal(tris, packed.TriangleCount);
        // The third float from the end is the X of the last vertex, so the list was filled to its
        // end and in order.
        Assert.Equal(positions[^1].X, packed.Positions[^3]);
    }

    [Theory]
    [InlineData(0)] // every vertex of the first quad, in order: the whole run
    [InlineData(1)] // the second quad's vertices first used out of order, still the whole run
    [InlineData(2)] // a triangle of each quad: a list of the vertices used
    public void A_parts_vertices_draw_the_same_triangles_as_its_submesh(int subMesh)
    {
        var positions = new Vector3[8];
        for (int i = 0; i < 8; i++) positions[i] = new Vector3(i, i * 2, i * 3);
        // The third submesh uses vertices 1, 2, 3, 5, 6 and 7. Vertex 4 is missing, so they are no
        // unbroken run and need a map.
        var indices = new[] { 0, 1, 2, 0, 2, 3, 6, 5, 4, 6, 4, 7, 1, 2, 3, 5, 6, 7 };
        var mesh = new Mesh(positions, null, null, indices, [new SubMesh(0, 6), new SubMesh(6, 6), new SubMesh(12, 6)]);

        var part = PartVertices.Of(mesh, subMesh)!;
        Assert.Equal(subMesh == 2 ? 6 : 4, part.Count);
        // Map is null when the part's vertices are one unbroken run of the mesh's.
        Assert.Equal(subMesh == 2, part.Map is not null);
        Assert.Equal(6, part.Indices.Length);
        // Source turns a part's own vertex number back into the mesh's, with or without a map, so
        // the triangles must match corner by corner.
        for (int i = 0; i < 6; i++)
            Assert.Equal(positions[indices[subMesh * 6 + i]], positions[part.Source(part.Indices[i])]);
    }

    [Fact]
    public void A_part_too_big_for_16_bit_indices_or_without_a_triangle_is_left_to_draw_on_its_own()
    {
        // 70,002 is divisible by three, so the mesh is whole triangles and its size is what gets
        // it refused.
        var big = new Mesh(new Vector3[70_002], null, null, Enumerable.Range(0, 70_002).ToArray());
        Assert.Null(PartVertices.Of(big, 0));
        var empty = new Mesh(new Vector3[3], null, null, [0, 1, 2], [new SubMesh(0, 3), new SubMesh(3, 0)]);
        Assert.NotNull(PartVertices.Of(empty, 0));
        Assert.Null(PartVertices.Of(empty, 1));
        // The mesh has two submeshes, so 2 is past the end; that gives null too, not an exception.
        Assert.Null(PartVertices.Of(empty, 2));
    }

    [Fact]
    public void A_city_batched_by_the_engine_packs_into_indexed_meshes()
    {
        var world = new World();
        world.Scenes.AddToBuildList("City", scene =>
        {
            var box = Mesh.Box(1, 1, 1);
            var mats = new[] { new Fareway.Engine.Material("a", Color.Red), new Fareway.Engine.Material("b", Color.Blue) };
            // Lays the boxes out 50 to a row and 120 rows deep, alternating the two materials so
            // that each gets 3,000.
            for (int i = 0; i < 6000; i++)
            {
                var o = scene.Create($"b{i}");
                o.Transform.LocalPosition = new Vector3(i % 50 * 3, 0, i / 50 * 3);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = mats[i % 2];
                r.IsStatic = true;
            }
        });
        world.Scenes.Load(0);
        world.ApplyPending();

        // One cell for the whole grid, so the vertex limit alone splits it.
        var batches = StaticBatcher.Build(world.Render.Renderers, cellSize: 0);
        Assert.Equal(4, batches.Count); // 3,000 boxes of 24 vertices per material: 72,000 vertices, two meshes each
        foreach (var b in batches)
        {
            var packed = MeshPacking.Pack(b.Mesh, 0);
            // Indices are present just when a batch fits 16 bits, so this holds the batcher's
            // splitting to the limit that packing relies on.
            Assert.NotNull(packed.Indices);
            Assert.Equal(b.Mesh.TriangleCount, packed.TriangleCount);
        }
    }
}

public class FrustumTests
{
    [Fact]
    public void What_is_in_front_within_the_far_plane_is_seen_and_what_is_behind_or_beside_is_not()
    {
        // The camera sits at the origin looking along -Z. Ten units ahead, a 60 degree view at
        // 16:9 reaches at most about 10.3 to the side, so a sphere of radius 1 at x = 50 is well
        // outside.
        var f = Frustum.ForCamera(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, 16f / 9f, 0.1f, 100f);
        Assert.True(f.Intersects(new Vector3(0, 0, -10), 1));
        Assert.False(f.Intersects(new Vector3(0, 0, 10), 1));
        Assert.False(f.Intersects(new Vector3(0, 0, -150), 1));
        Assert.False(f.Intersects(new Vector3(50, 0, -10), 1));
        Assert.True(f.Intersects(new Vector3(50, 0, -10), 50)); // big enough to reach in
        // The centre is half a unit beyond the far plane at 100, but a radius of 1 brings the near
        // side to 99.5.
        Assert.True(f.Intersects(new Vector3(0, 0, -100.5f), 1)); // straddles the far plane
    }
}
