/*
 * Checks that a UV map given to one placed mesh changes that piece's texture coordinates alone
 * when meshes are combined, and that static batching then carries the result through unchanged.
 */
using System.Numerics;

namespace Fareway.Engine.Tests.Rendering;

public class PlacedUvTests
{
    [Fact]
    public void A_piece_merged_with_a_uv_map_is_scaled_and_moved_in_texture_space_and_the_others_keep_their_own()
    {
        var quad = Mesh.Plane(1, 1);
        var merged = Mesh.Combine(new[]
        {
            new PlacedMesh(quad, Matrix4x4.Identity),
            new PlacedMesh(quad, Matrix4x4.CreateTranslation(5, 0, 0)) { Uv = new Vector4(3, 2, 0.25f, 0.5f) },
        });
        var own = quad.Uvs;
        for (int i = 0; i < own.Length; i++)
        {
            Assert.Equal(own[i], merged.Uvs[i]);
            // X and Y of the map scale, Z and W shift: (1, 1) becomes (3.25, 2.5). Pieces are laid
            // down in order, so the second quad starts at own.Length.
            Assert.Equal(own[i] * new Vector2(3, 2) + new Vector2(0.25f, 0.5f), merged.Uvs[own.Length + i]);
        }
        // Merged again by the static batcher, the mapped coordinates stay as they are.
        var world = new World();
        MeshRenderer r = null!;
        world.Scenes.Register("T", s =>
        {
            r = s.Create("piece").AddComponent<MeshRenderer>();
            r.Mesh = merged;
            r.Material = new Material("m", Color.White);
            r.IsStatic = true;
        });
        world.Scenes.Load("T");
        world.EndFrame();
        var batch = Assert.Single(StaticBatcher.Build(new[] { r }));
        // Sorted on both sides, so the batcher is free to put the vertices in another order.
        Assert.Equal(merged.Uvs.OrderBy(u => u.X).ThenBy(u => u.Y), batch.Mesh.Uvs.OrderBy(u => u.X).ThenBy(u => u.Y));
    }
}
