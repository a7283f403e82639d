/*
 * Pins the order and timing of the callbacks a Behaviour gets as its object is built, shown,
 * hidden, reparented and destroyed. Recorder components write entries such as "A.Create" into one
 * shared list; a test steps the world and then calls Take, which empties the list, so each
 * comparison covers what happened since the last Take. Create and enable come as soon as a loaded
 * object is shown, start waits for the next frame's steps, and the callbacks of a destruction come
 * at the end of the frame.
 */
namespace Fareway.Engine.Tests.Core;

public sealed class LifecycleTests
{
    readonly List<string> _calls = new();

    /// <summary>
    /// Call this in a scene builder or on a hidden object. On a shown object of a loaded scene
    /// AddComponent runs creation before it returns, so Create and Enable would come before Calls
    /// is set.
    /// </summary>
    Recorder Add(SceneObject o)
    {
        var r = o.AddComponent<Recorder>();
        r.Calls = _calls; // wired after AddComponent: creation must not have run yet
        return r;
    }

    /// <summary>
    /// Copies before clearing, since the recorders keep writing to the same list instance.
    /// </summary>
    List<string> Take()
    {
        var list = _calls.ToList();
        _calls.Clear();
        return list;
    }

    [Fact]
    public void Scene_load_creates_after_the_builder_then_starts_all_before_the_first_steps()
    {
        var w = CoreKit.Loaded(s =>
        {
            Add(s.Create("A"));
            var b = s.Create("B");
            Add(b);
            Add(s.Create("C", b));
            var d = s.Create("D");
            // D gets no callbacks in this test, though its recorder is attached: creation waits
            // until an object is first shown.
            d.SetActive(false);
            Add(d);
        });

        Assert.Empty(w.Errors);
        Assert.Equal(new[] { "A.Create", "A.Enable", "B.Create", "B.Enable", "C.Create", "C.Enable" }, Take());

        w.Step(CoreKit.Frame); // 1/60 s: not yet a fixed step
        Assert.Equal(new[]
        {
            "A.Start", "B.Start", "C.Start",
            "A.Update", "B.Update", "C.Update",
            "A.Late", "B.Late", "C.Late",
        }, Take());

        w.Step(CoreKit.Frame); // 2/60 s: one fixed step is owed
        Assert.Equal(new[]
        {
            "A.Fixed", "B.Fixed", "C.Fixed",
            "A.Update", "B.Update", "C.Update",
            "A.Late", "B.Late", "C.Late",
        }, Take());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Object_that_starts_hidden_is_created_when_first_shown_and_starts_the_next_frame()
    {
        SceneObject hidden = null!;
        var w = CoreKit.Loaded(s =>
        {
            var a = Add(s.Create("A"));
            a.RecordSteps = false;
            hidden = s.Create("D");
            hidden.SetActive(false);
            Add(hidden);
            // Shows D from inside A's update in frame 1. D is created and enabled in that frame,
            // but it gets no start and no steps until frame 2.
            a.OnUpdateDo = _ => { if (a.Time.FrameCount == 1) hidden.SetActive(true); };
        });
        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { "A.Create", "A.Enable", "A.Start", "D.Create", "D.Enable" }, Take());

        w.Step(CoreKit.Frame);
        // Frame 2 also owes a fixed step, and start runs ahead of it.
        Assert.Equal(new[] { "D.Start", "D.Fixed", "D.Update", "D.Late" }, Take());

        // Hiding and showing again repeats disable and enable, but not create or start, which a
        // component gets once.
        hidden.SetActive(false);
        hidden.SetActive(true);
        hidden.SetActive(true); // no change: no callbacks
        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { "D.Disable", "D.Enable", "D.Fixed", "D.Update", "D.Late" }, Take());
    }

    [Fact]
    public void Enabled_flag_drives_enable_and_disable_and_start_waits_for_the_first_enable()
    {
        Recorder a = null!;
        var w = CoreKit.Loaded(s =>
        {
            a = Add(s.Create("A"));
            // Disabled while the scene is still being built: the object is shown, so create runs,
            // but enable and start are held back.
            a.Enabled = false;
        });
        w.Frames(2);
        Assert.Equal(new[] { "A.Create" }, Take());

        a.Enabled = true;
        Assert.Equal(new[] { "A.Enable" }, Take());
        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { "A.Start", "A.Fixed", "A.Update", "A.Late" }, Take());

        a.Enabled = false;
        // A frame with the flag off adds no step entries, and the enable after it brings no second
        // start.
        w.Step(CoreKit.Frame);
        a.Enabled = true;
        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { "A.Disable", "A.Enable", "A.Fixed", "A.Update", "A.Late" }, Take());
        Assert.True(a.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroying_an_object_disables_its_whole_tree_then_destroys_children_first_at_the_end_of_the_frame()
    {
        SceneObject b = null!;
        var w = CoreKit.Loaded(s =>
        {
            var a = Add(s.Create("A"));
            a.RecordSteps = false;
            b = s.Create("B");
            Add(b).RecordSteps = false;
            Add(s.Create("C", b)).RecordSteps = false;
            a.OnUpdateDo = self =>
            {
                // Waits for frame 2 so that Take can first drop the entries of the setup frame.
                // The marker lands ahead of B.Disable, which shows that Destroy returns before the
                // callbacks of B's tree run.
                if (self.Time.FrameCount != 2) return;
                self.World.Destroy(b);
                self.Calls.Add("after destroy call");
            };
        });
        w.Step(CoreKit.Frame);
        Take();

        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { "after destroy call", "B.Disable", "C.Disable", "C.Destroy", "B.Destroy" }, Take());
        Assert.False(b.IsLive);
        Assert.Equal("B", b.Name); // still referable
        Assert.Null(w.Find("B"));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_ends_only_that_component()
    {
        SceneObject o = null!;
        Recorder first = null!;
        var w = CoreKit.Loaded(s =>
        {
            o = s.Create("A");
            first = Add(o);
            first.RecordSteps = false;
        });
        w.Step(CoreKit.Frame);
        Take();

        // IsLive turns false inside this call, while Disable and Destroy are recorded by the end
        // of the next step.
        w.Destroy(first);
        Assert.False(first.IsLive);
        Assert.True(o.IsLive);
        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { "A.Disable", "A.Destroy" }, Take());
        Assert.Null(o.GetComponent<Recorder>());
        Assert.DoesNotContain(first, o.Components);
    }

    /// <summary>
    /// Counts in its own fields, so nothing has to be wired before OnCreate, which for a shown
    /// object runs inside AddComponent.
    /// </summary>
    sealed class Tally : Behaviour
    {
        public int Creates, Enables, Starts;
        protected internal override void OnCreate() => Creates++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnStart() => Starts++;
    }

    [Fact]
    public void Component_added_to_a_shown_object_is_created_at_once_and_one_added_to_a_hidden_object_waits()
    {
        SceneObject shown = null!, hidden = null!;
        var w = CoreKit.Loaded(s =>
        {
            shown = s.Create("S");
            hidden = s.Create("H");
            hidden.SetActive(false);
        });
        w.Step(CoreKit.Frame);

        var now = shown.AddComponent<Tally>();
        var waiting = hidden.AddComponent<Tally>();
        Assert.Equal((1, 1, 0), (now.Creates, now.Enables, now.Starts));
        Assert.Equal((0, 0, 0), (waiting.Creates, waiting.Enables, waiting.Starts));

        w.Step(CoreKit.Frame);
        Assert.Equal(1, now.Starts);
        hidden.SetActive(true);
        Assert.Equal((1, 1, 0), (waiting.Creates, waiting.Enables, waiting.Starts));
        // The first of these frames brings the start; the other two show that it is not repeated.
        w.Frames(3);
        Assert.Equal((1, 1, 1), (waiting.Creates, waiting.Enables, waiting.Starts));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Moving_under_a_hidden_parent_disables_and_moving_back_enables()
    {
        SceneObject hiddenParent = null!, o = null!;
        var w = CoreKit.Loaded(s =>
        {
            hiddenParent = s.Create("P");
            hiddenParent.SetActive(false);
            o = s.Create("O");
            Add(o).RecordSteps = false;
        });
        w.Step(CoreKit.Frame);
        Take();

        // SetParent brings the callbacks itself, with no frame stepped in between. ActiveSelf is
        // the object's own flag and stays true; ActiveInHierarchy also needs the parent to be
        // shown.
        o.Transform.SetParent(hiddenParent.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.True(o.ActiveSelf);
        o.Transform.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(new[] { "O.Disable", "O.Enable" }, Take());
    }

    [Fact]
    public void Object_kept_alive_by_the_builder_and_children_built_under_it_are_still_created()
    {
        SceneObject keeper = null!;
        var w = new World();
        w.Scenes.AddToBuildList("Boot", s =>
        {
            keeper = s.Create("Keeper");
            Add(keeper).RecordSteps = false;
            // Kept alive before its creation has run; it must still get Create and Enable once the
            // builder ends.
            s.World.KeepAlive(keeper);
        });
        w.Scenes.AddToBuildList("Splash", s =>
        {
            Add(s.Create("Music", s.World.Find("Keeper"))).RecordSteps = false;
        });
        w.Scenes.Load(0);
        w.EndFrame();
        Assert.Equal(new[] { "Keeper.Create", "Keeper.Enable" }, Take());
        Assert.True(keeper.ActiveInHierarchy);

        w.Scenes.Load(1);
        // The frame's steps come first and the swap last: Keeper starts, then Splash is built at
        // the end of the frame, so Music is created and enabled but not started.
        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { "Keeper.Start", "Music.Create", "Music.Enable" }, Take());
        Assert.Same(keeper, w.Find("Keeper/Music")!.Parent);
    }
}
