using Fareway.Engine;

namespace Fareway.Game.City;

/// <summary>
/// The city's palette: one material per kind of surface, shared so the static batcher merges them;
/// walls and ground show tiles of the city's painted textures (<see cref="CityTextures"/>).
/// The small things (lamps, poles, doors, signs, trees, road lines) are marked as
/// details, which the renderer leaves out far from the camera.
/// </summary>
public sealed class Palette
{
    public readonly Material Asphalt = Ground(new("Asphalt", new Color(64, 66, 72)), "asphalt");
    public readonly Material Line = Detail(Ground(new("Road line", new Color(250, 250, 240)), "paint"));
    public readonly Material Pavement = Ground(new("Pavement", new Color(180, 178, 170)), "pavement");
    public readonly Material Grass = new("Grass", new Color(86, 146, 72));
    public readonly Material Hedge = new("Hedge", new Color(52, 108, 52));
    public readonly Material Water = new("Water", new Color(64, 120, 178));
    public readonly Material Trunk = Detail(new("Trunk", new Color(104, 76, 52)));
    public readonly Material Leaves = Detail(new("Leaves", new Color(62, 128, 64)));
    public readonly Material Pole = Detail(new("Lamp pole", new Color(52, 56, 62)));
    public readonly Material LampHead = Detail(Glow("Lamp", new Color(255, 236, 180)));
    public readonly Material Roof = new("Roof", new Color(92, 90, 96));
    public readonly Material Fence = new("Fence", new Color(200, 200, 200));
    public readonly Material Wall = new("Wall", new Color(150, 120, 96));
    public readonly Material Cone = new("Cone", new Color(255, 120, 20));
    public readonly Material Barrier = new("Barrier", new Color(232, 64, 48));
    public readonly Material Stripe = new("Barrier stripe", new Color(245, 245, 245));
    public readonly Material Warning = Glow("Warning", new Color(255, 40, 40), new Color(255, 30, 30));
    public readonly Material Marker = Glow("Route point", new Color(255, 210, 40, 150), new Color(255, 200, 40), transparent: true);
    public readonly Material StopMark = Glow("Stop", new Color(60, 220, 120, 120), new Color(40, 200, 100), transparent: true);
    public readonly Material Bay = Glow("Bay", new Color(60, 200, 255, 120), new Color(40, 160, 255), transparent: true);
    public readonly Material Coin = Glow("Coin", new Color(255, 205, 40), new Color(255, 190, 30));
    public readonly Material FuelCan = new("Fuel can", new Color(210, 40, 40));
    public readonly Material Arrow = Glow("Arrow", new Color(80, 230, 110), new Color(40, 200, 80));
    public readonly Material Indicator = Glow("Indicator", new Color(255, 170, 20), new Color(255, 160, 0));
    public readonly Material MapIcon = Glow("Map icon", new Color(40, 200, 255), new Color(40, 200, 255));

    public readonly Material Quay = Ground(new("Quay", new Color(160, 156, 148)), "pavement");
    public readonly Material Garden = new("Garden", new Color(98, 156, 78));
    public readonly Material Paving = Ground(new("Paving", new Color(214, 196, 170)), "paving");
    public readonly Material Plinth = new("Plinth", new Color(120, 118, 116));
    public readonly Material Concrete = Ground(new("Concrete", new Color(172, 172, 166)), "asphalt");
    public readonly Material Yard = Ground(new("Yard", new Color(138, 136, 128)), "asphalt");
    public readonly Material Door = Detail(new("Door", new Color(70, 52, 40)));
    public readonly Material RoofTiles = new("Roof tiles", new Color(160, 70, 54));
    public readonly Material Brick = new("Chimney brick", new Color(150, 80, 64));
    public readonly Material Crane = new("Crane", new Color(236, 180, 30));
    public readonly Material Statue = new("Bronze", new Color(120, 100, 60));
    /// <summary>The street-name plates: white, so the plates show as lettered (their tiles are in their meshes' coordinates).</summary>
    public readonly Material Sign = Detail(new("Street sign", Color.White) { Texture = CityTextures.SignAtlas });
    public readonly Material CarGlass = new("Parked glass", new Color(60, 80, 100));

    public readonly Material[] TowerWalls = Facades("towers",
        new("Tower grey", new Color(150, 156, 164)), new("Tower sand", new Color(190, 176, 150)), new("Tower blue", new Color(90, 110, 140)),
        new("Tower white", new Color(214, 216, 218)));

    public readonly Material[] HouseWalls = Facades("houses",
        new("House cream", new Color(236, 222, 190)), new("House white", new Color(232, 232, 226)), new("House yellow", new Color(226, 196, 120)),
        new("House blue", new Color(150, 176, 200)), new("House brick", new Color(176, 98, 76)));

    public readonly Material[] ShedWalls = Facades("warehouses",
        new("Shed grey", new Color(140, 146, 150)), new("Shed blue", new Color(74, 104, 140)), new("Shed green", new Color(92, 124, 100)));

    public readonly Material[] Containers =
    {
        new("Container red", new Color(170, 50, 40)), new("Container blue", new Color(40, 84, 150)), new("Container green", new Color(40, 120, 80)),
        new("Container orange", new Color(214, 120, 40)), new("Container grey", new Color(120, 124, 130)),
    };

    public readonly Material[] CarPaints =
    {
        new("Parked red", new Color(170, 40, 40)), new("Parked silver", new Color(180, 184, 190)), new("Parked blue", new Color(50, 80, 150)),
        new("Parked black", new Color(36, 36, 40)), new("Parked white", new Color(226, 226, 222)),
    };

    public readonly Material[] Buildings = Facades("buildings",
        new("Brick", new Color(170, 88, 70)), new("Stone", new Color(200, 190, 170)), new("Plaster", new Color(222, 206, 170)),
        new("Slate blue", new Color(110, 130, 160)), new("Sand", new Color(214, 180, 120)), new("Mint", new Color(150, 190, 170)));

    /// <summary>
    /// Materials that glow at night and go dark by day: street lamps, and every building's walls,
    /// whose facades glow only in their lit windows.
    /// </summary>
    public IReadOnlyList<Material> NightLights =>
        new[] { LampHead }.Concat(Buildings).Concat(TowerWalls).Concat(HouseWalls).Concat(ShedWalls).ToArray();

    /// <summary>The warm light of a lit window at night.</summary>
    public static readonly Color WindowLight = new(255, 214, 140);

    /// <summary>
    /// Metres from the camera beyond which the small things are not drawn: a lamp or a road line is a
    /// pixel or two there, further still under the fog.
    /// </summary>
    public const float DetailDistance = 150;

    /// <summary>Left out far from the camera (see <see cref="Material.DrawDistance"/>).</summary>
    static Material Detail(Material m, float distance = DetailDistance)
    {
        m.DrawDistance = distance;
        return m;
    }

    /// <summary>Walls showing a kind's facade tile (window grid), their lit windows glowing at night.</summary>
    static Material[] Facades(string tile, params Material[] walls)
    {
        var rect = CityTextures.Facades.TileRect(tile);
        foreach (var m in walls)
        {
            m.Texture = CityTextures.FacadeAtlas;
            m.TextureTile = rect;
            m.EmissiveColor = WindowLight;
        }
        return walls;
    }

    /// <summary>A ground surface showing a tile of the ground's texture (tarmac grain, slabs, paint).</summary>
    static Material Ground(Material m, string tile)
    {
        m.Texture = CityTextures.GroundAtlas;
        m.TextureTile = CityTextures.Ground.TileRect(tile);
        return m;
    }

    static Material Glow(string name, Color color, Color? glow = null, bool transparent = false) =>
        new(name, color) { EmissiveColor = glow ?? color, EmissiveStrength = 0, Transparent = transparent };
}
