using Fareway.Engine;
using Raylib_cs;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// The GPU copies of the textures the game paints, uploaded with their mipmaps the first time a
/// surface shows one and kept for the run: an atlas is painted once a process and shared by every
/// load of its scene, so a reload uploads nothing. Once uploaded, the atlas's CPU pixels are let go
/// (the GPU copy is the one drawn from; keeping both held 17 MB for nothing).
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<TextureAtlas, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Task<ITextPainter?> _letters;

    /// <param name="letters">Letters the text of atlases that have some; null to read the UI's font on a pool thread now.</param>
    public TextureCache(ITextPainter? letters = null)
    {
        _letters = letters is not null ? Task.FromResult<ITextPainter?>(letters) : Task.Run(ReadFont);
    }

    public int Count => _textures.Count;

    /// <summary>Uploads done so far (one per atlas).</summary>
    public int Uploads { get; private set; }

    /// <summary>Time spent so far waiting for atlases to be painted, ms, and uploading them with their mipmaps.</summary>
    public double PaintMs { get; private set; }
    public double UploadMs { get; private set; }

    /// <summary>The atlas on the GPU, painted and uploaded now if it is not there yet.</summary>
    public Texture2D Get(TextureAtlas atlas)
    {
        if (_textures.TryGetValue(atlas, out var texture)) return texture;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var pixels = atlas.MipmappedPixels(atlas.NeedsLetters ? _letters.Result : null);
        long painted = System.Diagnostics.Stopwatch.GetTimestamp();
        texture = Upload(pixels, atlas.Width, atlas.Height, atlas.MipLevels);
        PaintMs += System.Diagnostics.Stopwatch.GetElapsedTime(started, painted).TotalMilliseconds;
        UploadMs += System.Diagnostics.Stopwatch.GetElapsedTime(painted).TotalMilliseconds;
        _textures[atlas] = texture;
        atlas.DropPixels();
        Uploads++;
        return texture;
    }

    /// <summary>Uploads an atlas's pixels with the mip levels it worked out (the software renderer's own mipmapping is slow).</summary>
    public static Texture2D Upload(TextureAtlas atlas) => Upload(atlas.MipmappedPixels(), atlas.Width, atlas.Height, atlas.MipLevels);

    static Texture2D Upload(ReadOnlySpan<byte> levels, int width, int height, int count)
    {
        uint id;
        fixed (byte* data = levels)
            id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, count);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Smooth where a texel covers several pixels (the road under the car, a wall close by); from the
        // nearest mip level, one texel a pixel, where it covers less: the software renderer pays for
        // every texel it blends, and a mip level is already the average of the texels it stands for.
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Rlgl.TextureParameters(texture.Id, MagFilter, Linear);
        Rlgl.TextureParameters(texture.Id, MinFilter, NearestMipNearest);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    // OpenGL's names for the filters (Raylib's own presets pair them otherwise).
    const int MagFilter = 0x2800, MinFilter = 0x2801, Linear = 0x2601, NearestMipNearest = 0x2700;

    static ITextPainter? ReadFont()
    {
        try { return new TextLettering(TextLettering.DefaultFontPath); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Plates are painted without their text rather than not at all.
            Console.Error.WriteLine($"fareway: signs drawn without their names: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
