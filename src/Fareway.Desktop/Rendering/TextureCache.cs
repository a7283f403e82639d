using Fareway.Engine;
using Raylib_cs;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// The GPU copies of the textures the game paints, uploaded with their mipmaps the first time a
/// surface shows one and kept for the run: an atlas is painted once a process and shared by every
/// load of its scene, so a reload uploads nothing.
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

    /// <summary>The atlas on the GPU, painted and uploaded now if it is not there yet.</summary>
    public Texture2D Get(TextureAtlas atlas)
    {
        if (_textures.TryGetValue(atlas, out var texture)) return texture;
        var image = atlas.Image(atlas.NeedsLetters ? _letters.Result : null);
        texture = Upload(image);
        _textures[atlas] = texture;
        Uploads++;
        return texture;
    }

    public static Texture2D Upload(TextureImage image)
    {
        Texture2D texture;
        fixed (byte* pixels = image.Pixels)
        {
            var picture = new Raylib_cs.Image { Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(picture);
        }
        Raylib.GenTextureMipmaps(ref texture);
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
