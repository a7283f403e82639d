/*
 * Checks what a ray cast strikes and reports on one small street: ground, a trigger bay, a low
 * kerb and a kinematic car standing inside the bay. Each test calls Street first, which builds a
 * new world and also sets _car, the body that filters leave out. Rays are then cast with different
 * filters, and the hits are compared with the dimensions of the layout.
 */
using System.Numerics;
using Fareway.Engine.Tests.Core;

namespace Fareway.Engine.Tests.Physics;

public sealed class RaycastTests
{
    Body _car = null!;

    World Street() => CoreKit.Loaded(s =>
    {
        s.Ground();
        s.StaticBox("Bay", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var kerb = s.StaticBox("Kerb", new Vector3(0, 0.1f, -10), new Vector3(10, 0.2f, 1));
        kerb.Tag = "Kerb";
        _car = s.DynamicBox("Car", new Vector3(0, 1, 0), size: new Vector3(2, 1, 4));
        _car.IsKinematic = true; // stays put while the rays look at it
    });

    static readonly Predicate<Collider> NotKerb = c => c.Tag != "Kerb";

    /// <summary>
    /// The rows carry names rather than filters because two of the filters need _car, which is set
    /// only once Street has run.
    /// </summary>
    public static TheoryData<string, string?> Filters => new()
    {
        // filter, what a ray straight down from inside the car strikes first
        { "default", "Car" },
        { "except car", "Ground" },
        { "except car, triggers", "Bay" },
        { "reject all", null },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void A_ray_from_inside_the_car_strikes_what_its_filter_lets_it(string filter, string? expected)
    {
        var w = Street();
        var f = filter switch
        {
            "default" => RayFilter.Default,
            "except car" => RayFilter.Except(_car),
            "except car, triggers" => new RayFilter { Ignore = _car, HitTriggers = true },
            _ => new RayFilter { Accept = static _ => false },
        };
        // The origin is inside both the car and the bay: the default filter must strike the solid
        // it starts in and pass over the trigger.
        bool found = w.Physics.Raycast(new Vector3(0, 1.2f, 0), -Vector3.UnitY, 50, f, out var hit);
        Assert.Equal(expected, found ? hit.Object.Name : null);
    }

    [Fact]
    public void A_hit_reports_point_normal_distance_and_the_body_or_none()
    {
        var w = Street();
        Assert.True(w.Physics.Raycast(new Vector3(3, 10, 3), new Vector3(0, -5, 0), 50, RayFilter.Except(_car), out var hit));
        Assert.Equal(10f, hit.Distance, 3); // the direction's length does not scale the distance
        Assert.Equal(new Vector3(3, 0, 3), hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f);
        Assert.Null(hit.Body);

        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, out hit));
        Assert.Same(_car, hit.Body);
        // The car's top is at 1.5, so 10 - 1.5 = 8.5. The bay's top at 2 would give 8, so the
        // trigger was passed through.
        Assert.Equal(8.5f, hit.Distance, 3);

        // Beyond reach is no hit.
        Assert.False(w.Physics.Raycast(new Vector3(3, 10, 3), -Vector3.UnitY, 9.9f, RayFilter.Except(_car), out _));
    }

    [Fact]
    public void An_accept_predicate_sees_past_colliders_it_refuses_to_the_next_one()
    {
        var w = Street();
        // z = -3 is clear of the car's end at -2, and height 0.1 is half the kerb's 0.2. Beyond
        // the kerb this level ray meets nothing, so refusing the kerb leaves no hit.
        var origin = new Vector3(0, 0.1f, 0) + new Vector3(0, 0, -3);
        Assert.True(w.Physics.Raycast(origin, -Vector3.UnitZ, 50, out var hit));
        Assert.Equal("Kerb", hit.Object.Name);
        Assert.False(w.Physics.Raycast(origin, -Vector3.UnitZ, 50, new RayFilter { Accept = NotKerb }, out _));
    }

    [Fact]
    public void Ray_casts_with_a_kept_filter_allocate_nothing()
    {
        var w = Street();
        var filter = new RayFilter { Ignore = _car, Accept = NotKerb };
        w.Physics.Raycast(new Vector3(0, 1.2f, 0), -Vector3.UnitY, 50, filter, out _); // warm
        int hits = 0;
        // The least of a few windows: a recompilation of the cast's code as it gets hot lands in one of
        // them, an allocation per cast in all.
        long allocated = Fareway.TestKit.AllocationProbe.LeastBytes(() =>
        {
            // The count restarts with each window, so the 1000 checked below belongs to a single
            // one.
            hits = 0;
            for (int i = 0; i < 1000; i++)
                if (w.Physics.Raycast(new Vector3(i % 7, 1.2f, 0), -Vector3.UnitY, 50, filter, out _)) hits++;
        });
        Assert.Equal(1000, hits);
        Assert.Equal(0, allocated);
    }
}
