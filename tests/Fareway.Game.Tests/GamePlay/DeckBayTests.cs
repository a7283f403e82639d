using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>
/// Levels 16 and 18 have their bay on the multi-storey car park's upper deck. The ground floor runs under
/// it, open to the street: a car there stands right below the bay, and neither the gauge nor the crawl
/// nor the arrow may take it for being at the bay.
/// </summary>
[Collection(GamePlayCollection.Name)]
public class DeckBayTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(18)]
    public void Under_the_deck_below_the_bay_the_car_is_led_out_not_shown_in_the_bay(int level)
    {
        using var p = new PlayWorld(level);
        p.SkipToDriving();
        var bay = MyPathManager._instance!.Target!;
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        var assist = p.World.FindComponent<ParkingAssist>()!;
        float bayYaw = MathF.Atan2(-bay.Forward.X, -bay.Forward.Z) * MathUtil.Rad2Deg;
        Assert.True(bay.Position.Y > 3, $"the bay stands at {bay.Position.Y} m");

        // On the ground floor, 3 m short of the bay's middle and turned its way.
        var below = bay.Position + Vector3.Transform(new Vector3(0, 0, 3), bay.Rotation);
        p.PlaceCar(new Vector3(below.X, 0.5f, below.Z), bayYaw);
        p.Frames(2);
        Assert.False(p.Shown("Bay_Gauge"));
        Assert.False(assist.Near);
        Assert.True(arrow.Showing, "the arrow gives way to the gauge under the bay");
        Assert.Equal(0, arrow.LeadInPassed);
        // Out by the ground floor's open west side, toward the way in's start on the avenue.
        p.Frames(90);
        var start = arrow.LeadIn[0].At;
        var toStart = Vector3.Normalize(new Vector3(start.X - below.X, 0, start.Z - below.Z));
        Assert.True(Vector3.Dot(arrow.Pointing, toStart) > 0.99f, $"under the bay the arrow points {arrow.Pointing}, the way in starts {toStart}");

        // The same spot on the deck: the gauge, the crawl, and the arrow has given way.
        p.PlaceCar(new Vector3(below.X, bay.Position.Y + 0.5f, below.Z), bayYaw);
        p.Frames(2);
        Assert.True(p.Shown("Bay_Gauge"));
        Assert.True(assist.Near);
        Assert.False(arrow.Showing);
    }

    [Fact]
    public void A_car_beside_the_ramp_on_the_ground_is_led_back_to_its_foot_not_on_along_it()
    {
        using var p = new PlayWorld(16);
        p.SkipToDriving();
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        // The ramp climbs east along z = 16.75 from x = 102, kerbed 3.4 m either side of its middle; south of
        // it, between its kerb and the car park's south wall, is a strip of ground that ends under the landing.
        p.PlaceCar(new Vector3(101, 0.5f, 18), -90);
        p.Frames(2);
        Assert.True(arrow.LeadInPassed >= 2, $"{arrow.LeadInPassed} points of the way in passed at the ramp's foot");
        var strip = new Vector3(114, 0.5f, 22);
        p.PlaceCar(strip, -90);
        p.Frames(2);
        Assert.True(arrow.Showing);
        Assert.True(arrow.Pointing.X < -0.5f, $"beside the ramp the arrow points {arrow.Pointing}, on up the strip");
        // On the ramp itself, at the same x, it leads on up.
        p.PlaceCar(new Vector3(114, CityBuilder.SurfaceHeight(LevelFiles.District, 114, 16.75f) + 0.5f, 16.75f), -90);
        p.Frames(2);
        Assert.True(arrow.Pointing.X > 0.9f, $"on the ramp the arrow points {arrow.Pointing}");
    }

}
