using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Vehicles;

/// <summary>How one of the player's cars is shaped, priced and painted. Sizes in metres.</summary>
public sealed record CarDesign(
    int Number,
    string Title,
    int Price,
    int Speed,
    int Handling,
    Vector3 BodySize,
    float RideHeight,
    float CabinLength,
    float CabinHeight,
    float CabinOffset,
    float WheelRadius,
    CarExtra Extra);

/// <summary>What sets a car's silhouette apart beyond its proportions.</summary>
public enum CarExtra { RoofSign, Hatch, RoofRack, Spoiler }

/// <summary>
/// The four cars of the garage and the city, numbered 1 to 4, with their prices and colours. A colour
/// choice is an index into a list, so the garage and the city must read the same lists.
/// </summary>
public static class VehicleCatalog
{
    public static readonly IReadOnlyList<CarDesign> Cars =
    [
        new(1, "City Cab", 0, 5, 6, new Vector3(1.8f, 0.7f, 4.4f), 0.35f, 2.2f, 0.62f, 0.2f, 0.33f, CarExtra.RoofSign),
        // A win pays 350: the hatch is four wins away, the others a good run of levels.
        new(2, "Zip Hatch", 1400, 6, 8, new Vector3(1.7f, 0.75f, 3.7f), 0.33f, 2.0f, 0.72f, 0.5f, 0.31f, CarExtra.Hatch),
        new(3, "Ridge Runner", 3500, 7, 5, new Vector3(1.95f, 0.95f, 4.7f), 0.5f, 2.8f, 0.75f, 0.4f, 0.42f, CarExtra.RoofRack),
        new(4, "Volt GT", 7000, 9, 9, new Vector3(1.9f, 0.55f, 4.5f), 0.28f, 1.7f, 0.45f, 0.1f, 0.34f, CarExtra.Spoiler),
    ];

    public static CarDesign Car(int number) =>
        number >= 1 && number <= Cars.Count ? Cars[number - 1] : throw new ArgumentOutOfRangeException(nameof(number), number, "cars are numbered 1 to 4");

    /// <summary>Prices of cars 2, 3 and 4, in that order, as the garage's price list holds them.</summary>
    public static List<int> PriceList() => Cars.Skip(1).Select(c => c.Price).ToList();

    public static readonly IReadOnlyList<(string Name, string Hex)> BodyPalette =
    [
        ("Cab Yellow", "#F2B824"),
        ("Cherry Red", "#C8202E"),
        ("Forest Green", "#2E7D4F"),
        ("Pearl White", "#ECEDEF"),
        ("Ocean Blue", "#1F5FBF"),
        ("Midnight", "#22252B"),
        ("Sunset Orange", "#F06A1D"),
        ("Violet", "#7B3FB5"),
    ];

    /// <summary>The second colour, worn by the doors.</summary>
    public static readonly IReadOnlyList<(string Name, string Hex)> DoorPalette =
    [
        ("Jet Black", "#16171A"),
        ("Snow White", "#F5F6F8"),
        ("Silver", "#A9AFB7"),
        ("Gunmetal", "#4A5059"),
        ("Racing Red", "#D72A2A"),
        ("Lime", "#8CCB2E"),
    ];

    public static readonly Color Glass = new(40, 58, 78);
    public static readonly Color Trim = new(28, 29, 32);
    public static readonly Color Tyre = new(22, 22, 24);
    public static readonly Color Rim = new(190, 194, 200);
    public static readonly Color SignLight = new(255, 236, 150);

    public static List<Material> BodyColours() => Materials(BodyPalette, "Body");

    public static List<Material> DoorColours() => Materials(DoorPalette, "Door");

    /// <summary>The body list from its second colour on: the list a part takes when it reads a body choice one lower.</summary>
    public static List<Material> BodyColoursFromSecond() => BodyColours().Skip(1).ToList();

    static List<Material> Materials(IReadOnlyList<(string Name, string Hex)> palette, string prefix) =>
        palette.Select(p => new Material($"{prefix} {p.Name}", Color.FromHex(p.Hex))).ToList();
}
