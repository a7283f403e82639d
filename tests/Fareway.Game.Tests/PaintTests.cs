/*
 * Follows a paint choice from the garage, where it is saved under a key for each car, to the city
 * cars, where applier components read it and put a material into a renderer slot. Garage tests
 * press the menu's own buttons. City tests store the keys, register a small scene that builds a
 * car and load it, so the appliers paint while the scene starts. Choices are zero-based indexes
 * into the colour lists of VehicleCatalog, and the slot and key differ from car to car. Car three,
 * foreign appliers, absent keys and indexes beyond the list have tests of their own.
 */
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Vehicles;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class PaintTests
{
    /// <summary>
    /// The position is the car number minus one, and both arrays must keep that order. The names
    /// follow no pattern that could be computed: car 3's doors, for example, use "Material_Nooo".
    /// </summary>
    static readonly string[] BodyKeys = { "Material_No", "Material_No_2", "Material_No_3", "Material_No_4" };
    static readonly string[] DoorKeys = { "Material_Noo", "Material_No_D2", "Material_Nooo", "Material_No_D3" };

    [Fact]
    public void Paint_keys_are_created_as_each_car_is_first_shown_in_the_garage()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        // First_Time_Mat does not begin with this prefix, so it may exist already. It is checked
        // on the next line.
        Assert.DoesNotContain(g.Store.Snapshot().Keys, k => k.StartsWith("Material_", StringComparison.Ordinal));
        Assert.Equal(0, g.Store.GetInt("First_Time_Mat"));

        g.Press("Play");
        // The car's start code writes its keys, so a frame must pass after the garage opens and
        // after each step to the next car.
        g.Host.RunFrames(1);
        Assert.True(g.Store.HasKey("Material_No") && g.Store.HasKey("Material_Noo"));
        Assert.False(g.Store.HasKey("Material_No_2"));
        Assert.Equal(1, g.Store.GetInt("First_Time_Mat"));
        for (int i = 1; i < 4; i++)
        {
            g.Press("Right");
            g.Host.RunFrames(1);
        }
        for (int i = 0; i < 4; i++)
        {
            // A car's first choice equals its position in the list: car 1 gets 0 and car 4 gets 3,
            // for body and doors alike.
            Assert.Equal(i, g.Store.GetInt(BodyKeys[i]));
            Assert.Equal(i, g.Store.GetInt(DoorKeys[i]));
        }

        // The garage paints what was saved.
        var body = VehicleCatalog.BodyColours();
        Assert.Equal(body[0].Color, g.Menu.VehicleSel[0].FindChild("Body")!.GetComponent<MeshRenderer>()!.MaterialFor(0)!.Color);
        // The body paint sits in slot 1 on the fourth car but in slot 0 on the first.
        Assert.Equal(body[3].Color, g.Menu.VehicleSel[3].FindChild("Body")!.GetComponent<MeshRenderer>()!.MaterialFor(1)!.Color);
    }

    [Fact]
    public void Colour_buttons_save_the_choice_and_repaint_at_once()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        g.Press("Play");
        g.Host.RunFrames(1);
        // Buttons are named from 1 and choices saved from 0, so button 4 saves 3 and, below, door
        // button 5 saves 4.
        g.Press("Colors_Mat_1/Body/4");
        Assert.Equal(3, g.Store.GetInt("Material_No"));
        var car = g.Menu.VehicleSel[0];
        Assert.Equal(VehicleCatalog.BodyColours()[3].Color, car.FindChild("Body")!.GetComponent<MeshRenderer>()!.MaterialFor(0)!.Color);

        g.Press("Colors_Mat_1/Doors/5");
        Assert.Equal(4, g.Store.GetInt("Material_Noo"));
        var red = VehicleCatalog.DoorColours()[4].Color;
        foreach (var door in new[] { "Door_L/Panel", "Door_R/Panel" })
            Assert.Equal(red, car.FindChild(door)!.GetComponent<MeshRenderer>()!.MaterialFor(2)!.Color);

        // Names that are no colour of the list change nothing.
        var picker = car.FindChild("Body")!.GetComponent<Material_color>()!;
        // Material_change takes the number from the object's name, so bare objects can stand for
        // buttons. "0" would become index -1, "9" lies past the end and "x" is no number.
        foreach (var name in new[] { "0", "9", "x", "-1" })
            picker.Material_change(g.World.CreateObject(name));
        Assert.Equal(3, g.Store.GetInt("Material_No"));
        Assert.Equal(VehicleCatalog.BodyColours()[3].Color, car.FindChild("Body")!.GetComponent<MeshRenderer>()!.MaterialFor(0)!.Color);
    }

    /// <summary>A city car of the chosen number, painted by its appliers from the given saved choices.</summary>
    static VehicleModel CityCar(GameWorld g, int vehicleNo, params (string Key, int Value)[] keys)
    {
        // The number and the choices must be stored before the load, because the callers look at
        // the paint straight after it without running a frame.
        g.Store.SetInt("Vehicle_No", vehicleNo);
        foreach (var (k, v) in keys) g.Store.SetInt(k, v);
        VehicleModel? model = null;
        // The callback runs during Load and fills model, which is why the result can be returned
        // as not null.
        g.World.Scenes.Register("CityFixture", s =>
        {
            model = VehicleModels.Build(s, null, vehicleNo, VehicleUse.Gameplay);
            VehicleModels.AddGameplayPaint(model);
        });
        g.Load("CityFixture");
        return model!;
    }

    /// <summary>
    /// Gives the colour, not the material, so that a slot can be compared with a list fetched
    /// separately from the catalogue.
    /// </summary>
    static Color Slot(SceneObject part, int slot) => part.GetComponent<MeshRenderer>()!.MaterialFor(slot)!.Color;

    /// <summary>
    /// The columns are car, body choice, door choice, body slot, left slot, right choice and right
    /// slot. For car 2, body colour 6 goes in slot 1, and door colour 4 goes in slot 1 on the left
    /// and slot 2 on the right. Car 3 is tested separately because its doors follow the body key.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 3, 1, 2, 3, 2)]  // body "Material_No" in slot 1; both doors "Material_Noo" in slot 2
    [InlineData(2, 6, 4, 1, 1, 4, 2)]  // "Material_No_2"; doors "Material_No_D2" in slots 1 and 2
    [InlineData(4, 7, 5, 1, 1, 5, 2)]  // "Material_No_4"; doors "Material_No_D3" in slots 1 and 2
    public void City_cars_wear_the_garage_choices_in_their_slots(int car, int bodyChoice, int doorChoice,
        int bodySlot, int leftSlot, int rightDoorChoice, int rightSlot)
    {
        using var g = new GameWorld();
        // CityCar writes the pairs in order and a later one wins. Material_No therefore repeats
        // the body choice for car 1, or the 0 would overwrite it.
        var model = CityCar(g, car, (BodyKeys[car - 1], bodyChoice), (DoorKeys[car - 1], doorChoice),
            // keys of the other cars must not leak in
            ("Material_No", car == 1 ? bodyChoice : 0), ("Material_Nooo", 1));
        var body = VehicleCatalog.BodyColours();
        var doors = VehicleCatalog.DoorColours();
        Assert.Equal(body[bodyChoice].Color, Slot(model.Body, bodySlot));
        Assert.Equal(doors[doorChoice].Color, Slot(model.DoorLeftPanel, leftSlot));
        Assert.Equal(doors[rightDoorChoice].Color, Slot(model.DoorRightPanel, rightSlot));
    }

    /// <summary>
    /// The right door takes the choice minus one, but not below zero: 5 gives 4, 1 gives 0 and 0
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(5, 5, 5, 4)]
    public void Car_three_takes_its_body_choice_on_the_doors_one_lower_on_the_right(int choice, int bodyEntry, int leftEntry, int rightEntry)
    {
        using var g = new GameWorld();
        // Material_Nooo is set to 4 as a decoy. In the first two rows no door shows entry 4, so
        // the doors do not follow that key.
        var model = CityCar(g, 3, ("Material_No_3", choice), ("Material_Nooo", 4));
        var body = model.Body.GetComponent<Material_GamePlay>()!;
        var left = model.DoorLeftPanel.GetComponent<Material_GamePlay1>()!;
        var right = model.DoorRightPanel.GetComponent<Material_GamePlay4>()!;
        // The material must be the very object from the applier's own array, which is stricter
        // than an equal colour.
        Assert.Same(body.BodyColors_Array[bodyEntry], model.BodyRenderer.MaterialFor(1));
        Assert.Same(left.BodyColors_Array[leftEntry], model.DoorLeftPanel.GetComponent<MeshRenderer>()!.MaterialFor(2));
        Assert.Same(right.BodyColors_Array[rightEntry], model.DoorRightPanel.GetComponent<MeshRenderer>()!.MaterialFor(1));
    }

    [Fact]
    public void Appliers_of_another_car_and_absent_keys()
    {
        using var g = new GameWorld();
        g.Store.SetInt("Vehicle_No", 2);
        // These two choices give an applier meant for another car something to paint with if it
        // ignored Vehicle_No.
        g.Store.SetInt("Material_Noo", 3);
        g.Store.SetInt("Material_No_3", 3);
        MeshRenderer? part = null;
        // Three distinct materials let the checks below tell, slot by slot, which were left and
        // which was replaced.
        var built = new[] { new Material("a", Color.Red), new Material("b", Color.Green), new Material("c", Color.Blue) };
        var palette = VehicleCatalog.DoorColours();
        g.World.Scenes.Register("Fixture", s =>
        {
            var obj = s.Create("Part");
            part = obj.AddComponent<MeshRenderer>();
            part.Materials = built;
            obj.AddComponent<Material_GamePlay1>().BodyColors_Array = palette;
            obj.AddComponent<Material_GamePlay4>().BodyColors_Array = palette;
            obj.AddComponent<Material_GamePlay6>().BodyColors_Array = palette; // "Material_No_D3" absent: the first colour
        });
        g.Load("Fixture");
        Assert.Same(built[0], part!.MaterialFor(0));
        Assert.Same(built[1], part.MaterialFor(1));
        Assert.Same(palette[0], part.MaterialFor(2));
    }

    /// <summary>
    /// An index of 40 is neither clamped nor thrown on. The body keeps the material it was built
    /// with, whose colour is entry 0, and one log line reports it.
    /// </summary>
    [Fact]
    public void A_saved_choice_beyond_the_list_keeps_the_built_colour()
    {
        using var g = new GameWorld();
        var model = CityCar(g, 1, ("Material_No", 40));
        Assert.Equal(VehicleCatalog.BodyColours()[0].Color, Slot(model.Body, 1));
        Assert.Empty(g.World.Errors);
        Assert.Equal(1, g.LogCount("colour 40 is not in the list"));
    }
}
