using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;

namespace Fareway.Game.City;

/// <summary>
/// The city's textures, painted by the game at start-up (no image files): the facades of each kind
/// of building with their window grids, the ground's tarmac, slabs, paving and road paint, and the
/// street-name plates lettered from the district's names with the UI font, the car parks' "P" among
/// them. One atlas per kind of surface, painted once a run and shared by every load of the city.
/// Facade texels tell the shader what they are by their alpha: opaque is wall (tinted by the
/// material's colour), half is glass or trim shown as painted, clear is a window lit at night.
/// </summary>
public static class CityTextures
{
    public const string FacadeAtlas = "facades";
    public const string GroundAtlas = "ground";
    public const string SignAtlas = "signs";

    /// <summary>Windows across and floors up one facade tile holds, so neighbouring windows differ.</summary>
    public const int TileWindows = 8;

    /// <summary>Pixels of one window's cell of wall in a facade tile.</summary>
    public const int WindowCell = 64;

    const int FacadeTile = TileWindows * WindowCell;
    const int GroundTile = 256;

    /// <summary>A sign plate in the sign atlas, pixels; plates are four times as wide as they are tall.</summary>
    public const int PlateWidth = 256, PlateHeight = 64;

    /// <summary>What the car parks' plates say.</summary>
    public const string CarParkPlate = "P Car park";

    /// <summary>Alpha of a texel shown as painted (glass of an unlit window, white trim).</summary>
    public const byte Painted = 128;

    static readonly Lazy<TextureAtlas> _facades = new(MakeFacades);
    static readonly Lazy<TextureAtlas> _ground = new(MakeGround);
    // Painted once for the run's district (the city's data is read once a process).
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DistrictData, TextureAtlas> _signs = new();

    /// <summary>Tiles: "buildings" (mid-rise), "towers", "houses", "warehouses".</summary>
    public static TextureAtlas Facades => _facades.Value;

    /// <summary>Tiles: "asphalt", "pavement", "paving", "paint".</summary>
    public static TextureAtlas Ground => _ground.Value;

    /// <summary>The street-name plates of a district's avenues and streets and the car parks' plate; tile names are the texts.</summary>
    public static TextureAtlas Signs(DistrictData district) => _signs.GetValue(district, MakeSigns);

    /// <summary>
    /// Paints the facades and the ground on pool threads at start-up, so the first load of the city
    /// finds them ready (the signs wait for the host's font).
    /// </summary>
    public static void Preload()
    {
        Facades.Preload();
        Ground.Preload();
    }

    /// <summary>Makes the city's textures known to a scene's renderer and starts painting those that need no letters.</summary>
    public static void AddTo(RenderSettings render, DistrictData district)
    {
        foreach (var atlas in new[] { Facades, Ground, Signs(district) })
        {
            render.AddTexture(atlas);
            if (render.PaintTexturesAhead) atlas.Preload();
        }
    }

    /// <summary>Every plate text a district's signs show: its road names (each once), then the car parks'.</summary>
    public static IReadOnlyList<string> PlateTexts(DistrictData district)
    {
        var texts = new List<string>();
        foreach (var name in district.AvenueNames.Concat(district.StreetNames))
            if (!string.IsNullOrWhiteSpace(name) && !texts.Contains(name)) texts.Add(name);
        texts.Add(CarParkPlate);
        return texts;
    }

    // ---- facades ----

    static TextureAtlas MakeFacades()
    {
        var atlas = new TextureAtlas(FacadeAtlas, FacadeTile * 2, FacadeTile * 2, (image, _) =>
        {
            var rng = new Random(1801);
            Tile(image, 0, 0, rng, MidRiseCell);
            Tile(image, FacadeTile, 0, rng, TowerCell);
            Tile(image, 0, FacadeTile, rng, HouseCell);
            Warehouse(image, FacadeTile, FacadeTile, rng);
        });
        return atlas.Tile("buildings", 0, 0, FacadeTile, FacadeTile).Tile("towers", FacadeTile, 0, FacadeTile, FacadeTile)
            .Tile("houses", 0, FacadeTile, FacadeTile, FacadeTile).Tile("warehouses", FacadeTile, FacadeTile, FacadeTile, FacadeTile);
    }

    delegate void CellPainter(TextureImage image, int x, int y, Random rng, bool lit);

    /// <summary>Eight by eight window cells, about two in three lit at night, picked at random.</summary>
    static void Tile(TextureImage image, int x0, int y0, Random rng, CellPainter cell)
    {
        for (int j = 0; j < TileWindows; j++)
            for (int i = 0; i < TileWindows; i++)
                cell(image, x0 + i * WindowCell, y0 + j * WindowCell, rng, rng.NextDouble() < 0.62);
    }

    static Color Wall(Random rng, float shade = 1f)
    {
        byte v = (byte)Math.Clamp((232 + rng.Next(-10, 11)) * shade, 0, 255);
        return new Color(v, v, v, 255);
    }

    /// <summary>Plastered wall with a little grain over the whole cell.</summary>
    static void WallGrain(TextureImage image, int x, int y, int w, int h, Random rng, float shade = 1f)
    {
        for (int py = y; py < y + h; py++)
            for (int px = x; px < x + w; px++) image[px, py] = Wall(rng, shade);
    }

    /// <summary>
    /// A pane of glass: by day a dark sky reflection, lighter towards the top; a lit one (clear
    /// alpha) glows at night, some with a curtain half drawn that glows a little less.
    /// </summary>
    static void Glass(TextureImage image, int x, int y, int w, int h, Random rng, bool lit, Color top, Color bottom)
    {
        bool curtain = lit && rng.Next(3) == 0;
        int curtainTo = curtain ? rng.Next(w / 4, w / 2) : 0;
        byte glow = (byte)rng.Next(0, 24);
        for (int py = 0; py < h; py++)
        {
            var c = Color.Lerp(top, bottom, h > 1 ? py / (float)(h - 1) : 0);
            for (int px = 0; px < w; px++)
            {
                byte a = lit ? (px < curtainTo ? (byte)(glow + 40) : glow) : Painted;
                var shade = px < curtainTo ? new Color(150, 130, 110) : c;
                image[x + px, y + py] = new Color(shade.R, shade.G, shade.B, a);
            }
        }
    }

    static void MidRiseCell(TextureImage image, int x, int y, Random rng, bool lit)
    {
        WallGrain(image, x, y, WindowCell, WindowCell, rng);
        // A cornice line at each floor's foot, a window with a darker reveal and a pale sill.
        image.Fill(x, y + WindowCell - 3, WindowCell, 3, new Color(170, 170, 170, 255));
        image.Fill(x + 14, y + 12, 36, 40, new Color(150, 150, 150, 255));
        Glass(image, x + 16, y + 14, 32, 36, rng, lit, new Color(120, 146, 170), new Color(46, 60, 76));
        image.Fill(x + 31, y + 14, 2, 36, new Color(210, 210, 204, Painted));
        image.Fill(x + 12, y + 52, 40, 4, new Color(250, 250, 250, 255));
    }

    static void TowerCell(TextureImage image, int x, int y, Random rng, bool lit)
    {
        // A curtain wall: glass from mullion to mullion, a solid spandrel band at each floor.
        WallGrain(image, x, y, WindowCell, WindowCell, rng, 0.95f);
        Glass(image, x + 3, y + 8, WindowCell - 6, WindowCell - 18, rng, lit, new Color(150, 184, 212), new Color(58, 84, 112));
        image.Fill(x, y + WindowCell - 8, WindowCell, 2, new Color(120, 120, 120, 255));
    }

    static void HouseCell(TextureImage image, int x, int y, Random rng, bool lit)
    {
        WallGrain(image, x, y, WindowCell, WindowCell, rng);
        // A house has fewer windows than a block of flats: some cells are plain wall.
        if (rng.Next(4) == 0) return;
        var frame = new Color(246, 246, 240, Painted);
        image.Fill(x + 18, y + 14, 28, 32, frame);
        Glass(image, x + 21, y + 17, 22, 26, rng, lit, new Color(130, 150, 168), new Color(52, 64, 78));
        image.Fill(x + 31, y + 17, 2, 26, frame);
        image.Fill(x + 21, y + 28, 22, 2, frame);
        image.Fill(x + 16, y + 46, 32, 3, new Color(200, 200, 200, 255));
    }

    /// <summary>
    /// Corrugated cladding with a strip of high windows under the eaves and a concrete plinth; the
    /// tile covers a shed's whole height and about eight metres of its length.
    /// </summary>
    static void Warehouse(TextureImage image, int x0, int y0, Random rng)
    {
        for (int py = 0; py < FacadeTile; py++)
            for (int px = 0; px < FacadeTile; px++)
            {
                // The ribs: a soft ridge every 16 pixels.
                float rib = 0.86f + 0.14f * MathF.Abs(MathF.Sin(px * MathF.PI / 16));
                byte v = (byte)Math.Clamp(rib * (236 + rng.Next(-6, 7)), 0, 255);
                image[x0 + px, y0 + py] = new Color(v, v, v, 255);
            }
        int stripTop = FacadeTile / 16, stripHeight = FacadeTile / 14;
        for (int pane = 0; pane < 16; pane++)
        {
            int px = x0 + pane * 32;
            image.Fill(px, y0 + stripTop - 3, 32, stripHeight + 6, new Color(90, 94, 98, Painted));
            Glass(image, px + 3, y0 + stripTop, 26, stripHeight, rng, rng.NextDouble() < 0.5, new Color(150, 170, 184), new Color(70, 84, 96));
        }
        int plinth = FacadeTile - FacadeTile / 12;
        for (int py = plinth; py < FacadeTile; py++)
            for (int px = 0; px < FacadeTile; px++)
            {
                byte v = (byte)(120 + rng.Next(-8, 9));
                image[x0 + px, y0 + py] = new Color(v, v, (byte)(v - 4), Painted);
            }
    }

    // ---- ground ----

    static TextureAtlas MakeGround()
    {
        var atlas = new TextureAtlas(GroundAtlas, GroundTile * 2, GroundTile * 2, (image, _) =>
        {
            var rng = new Random(1802);
            Asphalt(image, 0, 0, rng);
            Slabs(image, GroundTile, 0, rng, slabs: 2, joint: 3);
            Paving(image, 0, GroundTile, rng);
            Paint(image, GroundTile, GroundTile, rng);
        });
        return atlas.Tile("asphalt", 0, 0, GroundTile, GroundTile).Tile("pavement", GroundTile, 0, GroundTile, GroundTile)
            .Tile("paving", 0, GroundTile, GroundTile, GroundTile).Tile("paint", GroundTile, GroundTile, GroundTile, GroundTile);
    }

    /// <summary>Smooth noise that wraps round the tile, so the tiles meet without a seam.</summary>
    static float[] Blotches(Random rng, int size, int cells)
    {
        var grid = new float[cells * cells];
        for (int i = 0; i < grid.Length; i++) grid[i] = (float)rng.NextDouble();
        var result = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float gx = x * cells / (float)size, gy = y * cells / (float)size;
                int ix = (int)gx, iy = (int)gy;
                float fx = gx - ix, fy = gy - iy;
                fx = fx * fx * (3 - 2 * fx);
                fy = fy * fy * (3 - 2 * fy);
                float G(int a, int b) => grid[(b % cells) * cells + a % cells];
                float top = G(ix, iy) + (G(ix + 1, iy) - G(ix, iy)) * fx;
                float bottom = G(ix, iy + 1) + (G(ix + 1, iy + 1) - G(ix, iy + 1)) * fx;
                result[y * size + x] = top + (bottom - top) * fy;
            }
        return result;
    }

    static void Grey(TextureImage image, int x, int y, float v)
    {
        byte b = (byte)Math.Clamp(v * 255, 0, 255);
        image[x, y] = new Color(b, b, b, 255);
    }

    static void Asphalt(TextureImage image, int x0, int y0, Random rng)
    {
        var patches = Blotches(rng, GroundTile, 8);
        for (int y = 0; y < GroundTile; y++)
            for (int x = 0; x < GroundTile; x++)
            {
                // Grit: most grains a shade either way, a few pale stones; darker and lighter patches of wear.
                float grain = (float)rng.NextDouble();
                float v = 0.9f + (grain - 0.5f) * 0.16f + (grain > 0.97f ? 0.2f : 0) + (patches[y * GroundTile + x] - 0.5f) * 0.12f;
                Grey(image, x0 + x, y0 + y, v);
            }
    }

    /// <summary>Square slabs with darker joints, each slab a shade of its own.</summary>
    static void Slabs(TextureImage image, int x0, int y0, Random rng, int slabs, int joint)
    {
        int size = GroundTile / slabs;
        var tone = new float[slabs * slabs];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.9f + (float)rng.NextDouble() * 0.1f;
        for (int y = 0; y < GroundTile; y++)
            for (int x = 0; x < GroundTile; x++)
            {
                bool inJoint = x % size < joint || y % size < joint;
                float v = inJoint ? 0.62f : tone[y / size * slabs + x / size] + ((float)rng.NextDouble() - 0.5f) * 0.08f;
                Grey(image, x0 + x, y0 + y, v);
            }
    }

    /// <summary>Brick pavers in a running bond.</summary>
    static void Paving(TextureImage image, int x0, int y0, Random rng)
    {
        const int brickW = 32, brickH = 16;
        int rows = GroundTile / brickH, cols = GroundTile / brickW;
        var tone = new float[rows * cols];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.84f + (float)rng.NextDouble() * 0.16f;
        for (int y = 0; y < GroundTile; y++)
            for (int x = 0; x < GroundTile; x++)
            {
                int row = y / brickH, shifted = x + (row % 2) * brickW / 2;
                int col = (shifted / brickW) % cols;
                bool inJoint = y % brickH < 2 || shifted % brickW < 2;
                float v = inJoint ? 0.6f : tone[row * cols + col] + ((float)rng.NextDouble() - 0.5f) * 0.06f;
                Grey(image, x0 + x, y0 + y, v);
            }
    }

    /// <summary>Road paint, worn: flecks of the tarmac showing through, more in some places than others.</summary>
    static void Paint(TextureImage image, int x0, int y0, Random rng)
    {
        var wear = Blotches(rng, GroundTile, 6);
        for (int y = 0; y < GroundTile; y++)
            for (int x = 0; x < GroundTile; x++)
            {
                float worn = wear[y * GroundTile + x];
                bool bare = rng.NextDouble() < (worn - 0.45f) * 0.7f;
                float v = bare ? 0.42f : 0.92f + ((float)rng.NextDouble() - 0.5f) * 0.1f;
                Grey(image, x0 + x, y0 + y, v);
            }
    }

    // ---- signs ----

    static readonly Color PlateGreen = new(28, 104, 66), PlateBlue = new(24, 76, 168);

    static TextureAtlas MakeSigns(DistrictData district)
    {
        var texts = PlateTexts(district);
        const int columns = 4;
        int rows = (texts.Count + columns - 1) / columns;
        int height = PlateHeight;
        while (height < rows * PlateHeight) height *= 2;
        var atlas = new TextureAtlas(SignAtlas, columns * PlateWidth, height, (image, letters) =>
        {
            for (int i = 0; i < texts.Count; i++)
                Plate(image, i % columns * PlateWidth, i / columns * PlateHeight, texts[i], letters);
        }, needsLetters: true);
        for (int i = 0; i < texts.Count; i++)
            atlas.Tile(texts[i], i % columns * PlateWidth, i / columns * PlateHeight, PlateWidth, PlateHeight);
        return atlas;
    }

    /// <summary>A plate with a white border and its text in white; the car parks' has a big "P" in a square of its own.</summary>
    static void Plate(TextureImage image, int x, int y, string text, ITextPainter? letters)
    {
        bool carPark = text == CarParkPlate;
        var white = new Color(244, 244, 240);
        image.Fill(x, y, PlateWidth, PlateHeight, carPark ? PlateBlue : PlateGreen);
        image.Fill(x + 4, y + 4, PlateWidth - 8, 3, white);
        image.Fill(x + 4, y + PlateHeight - 7, PlateWidth - 8, 3, white);
        image.Fill(x + 4, y + 4, 3, PlateHeight - 8, white);
        image.Fill(x + PlateWidth - 7, y + 4, 3, PlateHeight - 8, white);
        if (carPark)
        {
            image.Fill(x + 12, y + 10, 44, 44, white);
            image.Fill(x + 16, y + 14, 36, 36, PlateBlue);
            letters?.Letter(image, "P", x + 16, y + 14, 36, 36, 40, white);
            letters?.Letter(image, text[2..], x + 62, y + 10, PlateWidth - 74, 44, 34, white);
            return;
        }
        letters?.Letter(image, text, x + 12, y + 10, PlateWidth - 24, 44, 34, white);
    }

    /// <summary>
    /// Texture coordinates (scale u, scale v, offset u, offset v) that put a plate's tile on a box's
    /// faces, pulled in by half a texel so the edge of the next plate never shows.
    /// </summary>
    public static Vector4 PlateUv(TextureAtlas atlas, string text)
    {
        var r = atlas.TileRect(text);
        float du = 0.5f / atlas.Width, dv = 0.5f / atlas.Height;
        return new Vector4(r.Z - 2 * du, r.W - 2 * dv, r.X + du, r.Y + dv);
    }
}
