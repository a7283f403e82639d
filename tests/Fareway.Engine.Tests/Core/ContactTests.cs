/*
 * Checks which contact callbacks two touching objects receive, and that each contact ends once
 * however it ends. Pair loads objects A, B and C with recorders that all write to one list; the
 * tests then report contacts through the world's Contacts, as physics would, and compare what was
 * written. Triggers give enter, a stay per fixed step and exit, while solid contacts give only
 * begin and end. Take empties the list between phases, so each comparison covers just the calls
 * since the last one.
 */
namespace Fareway.Engine.Tests.Core;

public sealed class ContactTests
{
    readonly List<string> _calls = new();
    SceneObject _a = null!, _b = null!, _c = null!;

    /// <summary>
    /// Runs one frame to get the create, enable and start callbacks out of the way, then clears
    /// them. That frame, 1/60 s, is shorter than the 0.02 s fixed step, so no fixed step has run
    /// when a test begins.
    /// </summary>
    World Pair()
    {
        var w = CoreKit.Loaded(s =>
        {
            _a = s.Create("A");
            _b = s.Create("B");
            _c = s.Create("C");
            foreach (var o in new[] { _a, _b, _c })
            {
                var r = o.AddComponent<Recorder>();
                r.Calls = _calls;
                r.RecordSteps = false;
            }
        });
        w.Step(CoreKit.Frame);
        _calls.Clear();
        return w;
    }

    List<string> Take()
    {
        // Copied before clearing, because the recorders go on writing to this same list object.
        var list = _calls.ToList();
        _calls.Clear();
        return list;
    }

    [Fact]
    public void Trigger_pairs_get_enter_then_stay_each_fixed_step_then_exit_on_both_sides()
    {
        var w = Pair();
        w.Contacts.Begin(_a, _b, isTrigger: true);
        w.Contacts.Begin(_b, _a, isTrigger: true); // the same pair again
        Assert.Equal(new[] { "A.Enter:B", "B.Enter:A" }, Take());
        Assert.True(w.Contacts.IsTouching(_b, _a));

        w.Frames(6); // frames 2..7 of 1/60 s: 5 fixed steps
        Assert.Equal(Enumerable.Repeat(new[] { "A.Stay:B", "B.Stay:A" }, 5).SelectMany(x => x), Take());

        w.Contacts.End(_b, _a);
        // Ending the pair again from the other side must add no second exit. The comparison sorts
        // the calls, so either side may hear first.
        w.Contacts.End(_a, _b);
        w.Frames(3);
        Assert.Equal(new[] { "A.Exit:B", "B.Exit:A" }, Take().Order());
        Assert.False(w.Contacts.IsTouching(_a, _b));
    }

    [Fact]
    public void Solid_contacts_begin_and_end_without_stay_and_an_object_never_touches_itself()
    {
        var w = Pair();
        w.Contacts.Begin(_a, _a, isTrigger: false);
        w.Contacts.Begin(_a, _b, isTrigger: false);
        // Fixed steps do run in these frames, so a stay would show up if solid contacts raised
        // one.
        w.Frames(5);
        w.Contacts.End(_a, _b);
        Assert.Equal(new[] { "A.Begin:B", "B.Begin:A", "A.End:B", "B.End:A" }, Take());
    }

    [Theory]
    [InlineData(true, "hide")]
    [InlineData(true, "destroy")]
    [InlineData(true, "hide parent")]
    [InlineData(false, "hide")]
    [InlineData(false, "destroy")]
    public void An_object_hidden_or_destroyed_mid_contact_ends_its_contact_once(bool trigger, string how)
    {
        var w = Pair();
        w.Contacts.Begin(_a, _b, trigger);
        w.Frames(3);
        Take();

        switch (how)
        {
            case "hide": _b.SetActive(false); break;
            case "destroy": w.Destroy(_b); break;
            case "hide parent":
                var parent = w.CreateObject("P");
                _b.Transform.SetParent(parent.Transform);
                // Drops anything recorded while B moves under P, so only the hiding that follows
                // is judged.
                Take();
                parent.SetActive(false);
                break;
        }
        w.Frames(10);
        w.Contacts.End(_a, _b); // physics reporting the end late changes nothing

        var exit = trigger ? "A.Exit:B" : "A.End:B";
        // B also records its own disable or destroy callbacks, so only A's side is compared.
        var left = Take().Where(c => c.StartsWith("A.")).ToList();
        Assert.Equal(new[] { exit }, left);
        Assert.False(w.Contacts.IsTouching(_a, _b));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Ending_a_pair_from_inside_a_stay_callback_leaves_the_other_pairs_going()
    {
        var w = Pair();
        _a.AddComponent<StayEnder>().Partner = _b; // A leaves B's trigger the moment it first stays in it
        w.Contacts.Begin(_a, _b, isTrigger: true);
        w.Contacts.Begin(_a, _c, isTrigger: true);
        Take();

        // The second frame brings the total to 2/60 = 0.033 s, which passes the 0.02 s mark once.
        w.Step(CoreKit.Frame); // one fixed step
        var calls = Take();
        Assert.Single(calls, "A.Exit:B");
        Assert.Single(calls, "B.Exit:A");
        Assert.DoesNotContain("B.Stay:A", calls); // B heard its exit: nothing stale after it
        Assert.Single(calls, "A.Stay:C");
        Assert.Single(calls, "C.Stay:A");
        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { "A.Stay:C", "C.Stay:A" }, Take());
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Ends its contact from within the stay callback, so the pair disappears while the world is
    /// still handing out that step's stays.
    /// </summary>
    sealed class StayEnder : Behaviour
    {
        public SceneObject Partner = null!;
        protected internal override void OnTriggerStay(SceneObject other)
        {
            if (other == Partner) World.Contacts.End(Object, Partner);
        }
    }
}
