/*
 * Checks that the menu's garage sells, pages through and chooses cars, by pressing buttons by name
 * and reading back panels, labels and stored numbers. Each test starts from Garage, which fills
 * the store, loads the menu and returns once the loading overlay is gone; the test then owns that
 * world and disposes it. Sums at the edge of affordability are built from Price, so they follow
 * the catalogue. The buying tests check both the store and the screen, since a purchase has to
 * change the two together.
 */
using Fareway.Engine;
using Fareway.Game.Vehicles;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class GarageTests
{
    /// <summary>
    /// The store is filled before the menu loads, so that the menu starts with these values. The
    /// extra keys are written after the cash, so an entry named "Cash" among them would replace the
    /// first argument.
    /// </summary>
    static GameWorld Garage(int cash, params (string Key, int Value)[] keys)
    {
        var g = new GameWorld();
        g.Store.SetInt("Cash", cash);
        foreach (var (k, v) in keys) g.Store.SetInt(k, v);
        g.Load("Menu");
        g.Press("Play");
        g.RunUntil(() => !g.Shown("LoadingAdPanel"), 10);
        return g;
    }

    static int Price(int car) => VehicleCatalog.Car(car).Price;

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_owns_the_car()
    {
        // Cash equal to the price is the smallest sum that buys; one less brings up the no-cash
        // panel, as the next test shows.
        using var g = Garage(Price(2));
        g.Press("Right");
        g.Press("button2");
        Assert.True(g.Shown("VehicleBuyPanel"));
        Assert.Equal($"Buy this car for {Price(2)}$?", g.Obj("VehicleBuyPanel/Card/Question").GetComponent<TextLabel>()!.Text);
        g.Press("Yes");
        Assert.Equal(0, g.Store.GetInt("Cash"));
        Assert.Equal(1, g.Store.GetInt("isVehiclepurchased2"));
        Assert.Equal("0$", g.Menu.ctext!.Text);
        Assert.Equal("0$", g.Menu.ctext1!.Text);
        Assert.False(g.Shown("VehicleBuyPanel"));
        Assert.False(g.Menu.button2!.ActiveSelf);
        Assert.True(g.Menu.button3!.ActiveSelf && g.Menu.button4!.ActiveSelf);
        Assert.True(g.Shown("Vehicle_Selection/2")); // the choose button is uncovered

        g.Load("Menu"); // stays owned
        Assert.False(g.Menu.button2!.ActiveSelf);
    }

    [Fact]
    public void One_below_the_price_shows_the_no_cash_panel_and_writes_nothing()
    {
        using var g = Garage(Price(3) - 1);
        // The copy is taken before the call and compared whole at the end, so a key that was
        // added, removed or changed would fail the test, not just a change in the cash.
        var before = g.Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);
        g.Menu.Truckpriceinfo(3);
        Assert.True(g.Shown("nocash"));
        Assert.False(g.Shown("VehicleBuyPanel"));
        g.Press("NoCashBack");
        Assert.False(g.Shown("nocash"));
        Assert.True(g.Shown("Vehicle_Selection"));
        Assert.Equal(before, g.Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    [Fact]
    public void No_on_the_purchase_panel_writes_nothing_and_the_labels_keep_the_cash()
    {
        using var g = Garage(5000);
        var before = g.Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);
        // The call opens the panel for car 3 directly, without paging to it first.
        g.Menu.Truckpriceinfo(3);
        g.Press("No");
        Assert.False(g.Shown("VehicleBuyPanel"));
        Assert.Equal("5000$", g.Menu.ctext1!.Text);
        Assert.Equal(before, g.Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    [Fact]
    public void Buying_car_three_hides_only_its_own_buy_button_unless_car_two_is_owned()
    {
        using var g = Garage(20000);
        g.Menu.Truckpriceinfo(3);
        g.Press("Yes");
        Assert.Equal(1, g.Store.GetInt("isVehiclepurchased3"));
        Assert.Equal(20000 - Price(3), g.Store.GetInt("Cash"));
        // The three values stand for button2, button3 and button4 in that order, so only car 3's
        // own button has gone. The starting 20000 has to cover cars 2 and 3 together for the
        // second purchase below to go through.
        Assert.Equal(new[] { true, false, true }, new[] { g.Menu.button2!, g.Menu.button3!, g.Menu.button4! }.Select(b => b.ActiveSelf));
        g.Menu.Truckpriceinfo(2);
        g.Press("Yes");
        Assert.False(g.Menu.button2!.ActiveSelf);
        Assert.Equal($"{20000 - Price(3) - Price(2)}$", g.Menu.ctext!.Text);
    }

    [Fact]
    public void Yes_after_the_cash_dropped_below_the_price_leaves_the_panel_up()
    {
        using var g = Garage(Price(4));
        g.Menu.Truckpriceinfo(4);
        // The cash is enough when the panel opens and one short when Yes is pressed, so this
        // passes only if Yes checks the price again.
        g.Store.SetInt("Cash", Price(4) - 1);
        g.Press("Yes");
        Assert.True(g.Shown("VehicleBuyPanel"));
        Assert.False(g.Store.HasKey("isVehiclepurchased4"));
        Assert.Equal(Price(4) - 1, g.Store.GetInt("Cash"));
    }

    [Fact]
    public void Paging_wraps_both_ways_and_stands_each_car_on_the_showroom_spot()
    {
        using var g = Garage(0);
        var menu = g.Menu;
        // Checks all four places in each list, so a car left on after paging fails as surely as
        // one that never came on. The index counts from 0.
        void AssertShown(int index)
        {
            Assert.Equal(index, menu.VehicleIndex);
            for (int i = 0; i < 4; i++)
            {
                bool on = i == index;
                Assert.Equal(on, menu.VehicleSel[i].ActiveInHierarchy);
                Assert.Equal(on, menu.VehicleSelButton[i].Object.ActiveInHierarchy);
                Assert.Equal(on, menu.Colors_Mat[i].ActiveInHierarchy);
                Assert.Equal(on, menu.Features[i].ActiveInHierarchy);
            }
        }

        // Paging starts at index 0: Left wraps to 3 and Right wraps back to 0. The loop below then
        // goes once round, through 1, 2, 3 and 0.
        g.Press("Left");
        AssertShown(3);
        Assert.Equal(menu.PlayerPos!.Transform.Position, menu.VehicleSel[3].Transform.Position);
        g.Press("Right");
        AssertShown(0);
        foreach (var expected in new[] { 1, 2, 3, 0 })
        {
            g.Press("Right");
            AssertShown(expected);
        }
        // A word that is neither direction leaves the index where it was.
        menu.VehicleSelFun("Up");
        AssertShown(0);
    }

    /// <summary>
    /// The object's name is read as the car number. "x" is no number and "-2" is below the range,
    /// so both save 1, and only the valid "3" goes on to the mode screen.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("x", 1)]
    [InlineData("-2", 1)]
    public void Choosing_a_car_saves_its_number_from_the_objects_name(string name, int saved)
    {
        using var g = Garage(0);
        g.Menu.Vehicle_Function(g.World.CreateObject(name));
        Assert.Equal(saved, g.Store.GetInt("Vehicle_No"));
        Assert.True(g.Shown("LoadingAdPanel"));
        Assert.Equal(name == "3", g.Shown("Mode_selection"));
        Assert.True(g.Shown("Garage"));
    }
}
