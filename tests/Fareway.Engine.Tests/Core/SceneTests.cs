/*
 * Covers loading scenes from the world's build list, and how objects are found, kept and lost
 * across a load. WithBuildList registers five scenes, each with a tagged root object plus whatever
 * a test's callback adds. Scenes.Load only queues a scene; the swap comes at the end of the frame,
 * so tests call EndFrame for the swap alone or Step to run a frame first. Objects given to
 * KeepAlive outlive the swap, while the old scene's others are destroyed before the next is built.
 */
using System.Collections;

namespace Fareway.Engine.Tests.Core;

public sealed class SceneTests
{
    /// <summary>
    /// The position in this array is the build number that Load, ActiveIndex and IndexOf use: Menu
    /// is 2 and GamePlay is 4.
    /// </summary>
    static readonly string[] BuildNames = { "Boot", "Splash", "Menu", "Stunts", "GamePlay" };

    static World WithBuildList(Action<string, Scene>? build = null)
    {
        var w = new World();
        foreach (var name in BuildNames)
            w.Scenes.AddToBuildList(name, s =>
            {
                // The loop variable is new in each turn, so each builder keeps its own scene name
                // although it runs later, at the load.
                s.Create(name + "Root").Tag = name;
                build?.Invoke(name, s);
            });
        return w;
    }

    [Theory]
    [InlineData(0, "Boot")]
    [InlineData(2, "Menu")]
    [InlineData(4, "GamePlay")]
    public void Build_numbers_and_names_load_the_same_scene(int number, string name)
    {
        var byNumber = WithBuildList();
        byNumber.Scenes.Load(number);
        byNumber.EndFrame();
        var byName = WithBuildList();
        byName.Scenes.Load(name);
        byName.EndFrame();

        foreach (var w in new[] { byNumber, byName })
        {
            Assert.Equal(number, w.Scenes.ActiveIndex);
            Assert.Equal(name, w.Scenes.ActiveName);
            Assert.NotNull(w.Find(name + "Root"));
        }
        Assert.Equal(number, byName.Scenes.IndexOf(name));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void Unknown_scenes_are_ignored_and_logged(int number)
    {
        var w = WithBuildList();
        w.Scenes.Load(2);
        w.EndFrame();
        // 5 is one past the last build number and -1 lies below the first. Neither these nor the
        // unknown name throw or leave a load pending, so Menu stays active.
        w.Scenes.Load(number);
        w.Scenes.Load("Nowhere");
        w.Step(CoreKit.Frame);
        Assert.Equal("Menu", w.Scenes.ActiveName);
        Assert.False(w.Scenes.LoadPending);
        Assert.Contains(w.Log.Lines, l => l.Contains("Nowhere"));
    }

    /// <summary>
    /// Asks for a load in the middle of frame 2 and notes what still happens in that frame. An
    /// empty Target means no load, which is how the kept instance uses it.
    /// </summary>
    sealed class Loader : Behaviour
    {
        public string Target = "";
        public bool RanAfterLoadCall;
        public string SceneInLateStep = "";
        public int Ticks;
        public Routine? Ticking;

        /// <summary>
        /// The routine has no end of its own, so Ticks shows for how many frames the engine let it
        /// run.
        /// </summary>
        protected internal override void OnStart() => Ticking = StartRoutine(Tick());
        protected internal override void OnUpdate()
        {
            if (Time.FrameCount != 2 || Target == "") return;
            World.Scenes.Load(Target);
            RanAfterLoadCall = true;
        }
        /// <summary>
        /// Overwritten each frame, so a replaced object is left with the value of its last frame.
        /// </summary>
        protected internal override void OnLateUpdate() => SceneInLateStep = World.Scenes.ActiveName;

        IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_replacing_the_scene_but_keeping_kept_alive_objects()
    {
        var calls = new List<string>();
        Loader inScene = null!, kept = null!;
        var w = WithBuildList((name, s) =>
        {
            if (name == "Boot")
            {
                inScene = s.Create("InScene").AddComponent<Loader>();
                inScene.Target = "GamePlay";
                var r = inScene.Object.AddComponent<Recorder>();
                r.Calls = calls;
                r.RecordSteps = false;
                kept = s.Create("Kept").AddComponent<Loader>();
                s.Create("KeptChild", kept.Object);
            }
            else
            {
                var r = s.Create("Fresh").AddComponent<Recorder>();
                r.Calls = calls;
                r.RecordSteps = false;
            }
        });
        w.Scenes.Load("Boot");
        w.EndFrame();
        w.Step(CoreKit.Frame);
        w.KeepAlive(kept.Object.FindChild("KeptChild")!); // a child keeps its whole top-level object
        // Drops the entries of the setup, so the list holds just what the swap causes.
        calls.Clear();

        w.Step(CoreKit.Frame);
        Assert.True(inScene.RanAfterLoadCall);
        Assert.Equal("Boot", inScene.SceneInLateStep);
        // The old object is disabled and destroyed before the new one is created. Fresh has no
        // Start yet, as that comes with the next frame.
        Assert.Equal(new[] { "InScene.Disable", "InScene.Destroy", "Fresh.Create", "Fresh.Enable" }, calls);
        Assert.Equal(("GamePlay", 4), (w.Scenes.ActiveName, w.Scenes.ActiveIndex));

        Assert.False(inScene.IsLive);
        Assert.False(inScene.Ticking!.IsRunning);
        Assert.True(kept.IsLive && kept.IsActiveAndEnabled);
        Assert.True(kept.Object.IsKeptAlive);
        Assert.NotNull(w.Find("Kept/KeptChild"));
        Assert.Null(w.Find("BootRoot"));

        int before = kept.Ticks;
        w.Frames(5);
        // One tick per frame: the swap neither stops nor doubles the routine of a kept object.
        Assert.Equal(before + 5, kept.Ticks);
        Assert.Equal(2, inScene.Ticks); // at its start in frame 1, then in frame 2
        Assert.Equal("GamePlay", kept.SceneInLateStep);
    }

    [Fact]
    public void Reloading_the_active_scene_builds_it_anew()
    {
        var w = WithBuildList();
        w.Scenes.Load(3);
        w.EndFrame();
        var first = w.Find("StuntsRoot")!;
        w.Scenes.ReloadActive();
        w.Step(CoreKit.Frame);
        var second = w.Find("StuntsRoot")!;
        // The same name now leads to another object; the old reference can still be asked, but is
        // no longer live.
        Assert.NotSame(first, second);
        Assert.False(first.IsLive);
        Assert.True(second.IsLive);
        Assert.Equal(3, w.Scenes.ActiveIndex);
    }

    [Fact]
    public void Unloaded_comes_once_the_old_scene_is_gone_and_before_the_next_is_built()
    {
        var built = new List<string>();
        var w = WithBuildList((name, _) => built.Add(name));
        w.Scenes.Load("Menu");
        w.EndFrame();
        var root = w.Find("MenuRoot")!;
        var seen = new List<string>();
        // Added after Menu has loaded, so Menu's own Loaded event is not in the list. Reading
        // live, active and built inside the handler fixes the moment: the old root is dead, no
        // scene is active, and GamePlay's builder has not run.
        w.Scenes.Unloaded += old =>
            seen.Add($"{old.Name} live={root.IsLive} active={w.Scenes.Active?.Name ?? "none"} built={string.Join(",", built)}");
        w.Scenes.Loaded += s => seen.Add($"loaded {s.Name}");
        // Added after the recording handler, so that one has written its entry before this throws;
        // the Loaded entry then shows that the swap carried on.
        w.Scenes.Unloaded += _ => throw new InvalidOperationException("listener");

        w.Scenes.Load("GamePlay");
        w.EndFrame();

        Assert.Equal(new[] { "Menu live=False active=none built=Menu", "loaded GamePlay" }, seen);
        // A failing listener is reported; the load goes on.
        Assert.Equal("GamePlay", w.Scenes.ActiveName);
        Assert.Contains(w.Errors, e => e.Contains("unloaded"));
    }

    /// <summary>The game's single-instance pattern: the first instance stays for the whole run.</summary>
    sealed class Director : Behaviour
    {
        /// <summary>
        /// Outlives any World, so the test sets it to null before and after its run.
        /// </summary>
        public static Director? Instance;
        public bool Duplicate;

        protected internal override void OnCreate()
        {
            // A null test alone would not do: a destroyed instance still sits in the field, and it
            // must not block a new one. That is why liveness is asked as well.
            if (Instance is { IsLive: true } && Instance != this)
            {
                Duplicate = true;
                World.Destroy(Object);
                // Leaves before the assignment and KeepAlive, so a duplicate neither takes over
                // nor outlasts its scene.
                return;
            }
            Instance = this;
            World.KeepAlive(Object);
        }
    }

    [Fact]
    public void A_second_single_instance_destroys_itself_and_a_destroyed_instance_is_replaced()
    {
        Director.Instance = null;
        var made = new List<Director>();
        // Each scene builds its own Director, and the list keeps them in load order: 0 from Boot,
        // 1 from Menu, 2 from GamePlay.
        var w = WithBuildList((_, s) => made.Add(s.Create("Director").AddComponent<Director>()));
        w.Scenes.Load(0);
        w.EndFrame();
        var first = Director.Instance!;
        Assert.Same(made[0], first);

        w.Scenes.Load(2);
        w.Step(CoreKit.Frame);
        Assert.True(made[1].Duplicate);
        Assert.False(made[1].IsLive);
        Assert.Same(first, Director.Instance);
        // After one more frame the duplicate is missing even from a search that includes hidden
        // objects.
        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { first }, w.FindComponents<Director>(includeHidden: true));

        w.Destroy(first.Object); // the reference stays, but it no longer counts
        Assert.NotNull(Director.Instance);
        Assert.False(Director.Instance.IsLive);
        w.Scenes.Load(4);
        w.Step(CoreKit.Frame);
        Assert.Same(made[2], Director.Instance);
        Assert.False(made[2].Duplicate);
        Assert.True(made[2].IsLive);
        Director.Instance = null;
    }

    [Fact]
    public void Liveness_ends_when_destruction_is_asked_for_the_whole_subtree()
    {
        SceneObject root = null!, child = null!;
        Host host = null!;
        var w = WithBuildList((name, s) =>
        {
            if (name != "Boot") return;
            root = s.Create("Root");
            child = s.Create("Child", root);
            host = child.AddComponent<Host>();
        });
        w.Scenes.Load(0);
        w.EndFrame();

        // No frame is stepped before the checks: liveness and the finds change inside this call,
        // for the child and its component too. The step further down carries out the destruction,
        // and name and path can still be read after it.
        w.Destroy(root);
        Assert.False(root.IsLive);
        Assert.False(child.IsLive);
        Assert.False(host.IsLive);
        Assert.False(host.IsActiveAndEnabled);
        Assert.Null(w.Find("Root"));
        Assert.Null(w.FindComponent<Host>());
        w.Step(CoreKit.Frame);
        Assert.Equal("Child", child.Name);
        Assert.Equal("Root/Child", child.Path);
    }

    [Fact]
    public void FindWithTag_returns_the_first_shown_live_object_in_scene_order_then_kept_alive_ones()
    {
        SceneObject hidden = null!, nested = null!, second = null!, keptOnly = null!;
        var w = WithBuildList((name, s) =>
        {
            if (name == "Boot")
            {
                keptOnly = s.Create("Music");
                keptOnly.Tag = "Music";
                return;
            }
            if (name != "Menu") return;
            hidden = s.Create("Hidden");
            hidden.Tag = "Player";
            hidden.SetActive(false);
            var holder = s.Create("Holder");
            nested = s.Create("Nested", holder);
            nested.Tag = "Player";
            second = s.Create("Second");
            second.Tag = "Player";
        });
        w.Scenes.Load(0);
        w.EndFrame();
        w.KeepAlive(keptOnly);
        var keptPlayer = w.CreateObject("KeptPlayer");
        keptPlayer.Tag = "Player";
        // Made before Menu is loaded, yet it comes after Menu's objects in the results, so age
        // does not decide the order.
        w.KeepAlive(keptPlayer);
        w.Scenes.Load(2);
        w.EndFrame();

        // The object named Hidden was built first but is not shown. Nested sits under Holder,
        // which was built before Second, so it is met first.
        Assert.Same(nested, w.FindWithTag("Player"));
        Assert.Same(keptOnly, w.FindWithTag("Music"));
        Assert.Equal(new[] { nested, second, keptPlayer }, w.FindAllWithTag("Player"));
        w.Destroy(nested);
        Assert.Same(second, w.FindWithTag("Player"));
        // With one candidate destroyed and this one hidden, the search falls through to the
        // kept-alive object.
        second.SetActive(false);
        Assert.Same(keptPlayer, w.FindWithTag("Player"));
        Assert.Null(w.FindWithTag("Nobody"));

        // Tags change at run time: the old tag no longer finds it, the new one does.
        keptPlayer.Tag = "Rider";
        // Second still carries the tag but is hidden, so nothing is found until it is shown again
        // below.
        Assert.Null(w.FindWithTag("Player"));
        Assert.Same(keptPlayer, w.FindWithTag("Rider"));
        second.SetActive(true);
        Assert.Same(second, w.FindWithTag("Player"));
    }

    [Fact]
    public void Children_are_found_by_name_or_path_hidden_ones_included()
    {
        SceneObject car = null!, wheel = null!, hub = null!;
        var w = WithBuildList((name, s) =>
        {
            if (name != "Boot") return;
            car = s.Create("Car");
            var body = s.Create("Body", car);
            wheel = s.Create("Wheel", body);
            hub = s.Create("Hub", wheel);
            // Hides Wheel and Hub too, through their parent, while Car stays shown.
            body.SetActive(false);
        });
        w.Scenes.Load(0);
        w.EndFrame();

        Assert.Same(wheel, car.FindChild("Body/Wheel"));
        Assert.Same(hub, car.FindChild("Body/Wheel/Hub"));
        Assert.Same(hub, wheel.FindChild("Hub"));
        Assert.Null(car.FindChild("Wheel")); // only direct children by a single name
        Assert.Null(car.FindChild("Body/Nothing"));
        Assert.Null(w.Find("Car/Body/Wheel")); // world finds report shown objects only
        car.FindChild("Body")!.SetActive(true);
        Assert.Same(wheel, w.Find("Car/Body/Wheel"));
        // A bare name reaches down the tree in a world search, unlike in FindChild, where it stops
        // at direct children.
        Assert.Same(hub, w.Find("Hub"));
    }
}
