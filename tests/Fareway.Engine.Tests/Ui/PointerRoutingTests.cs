/*
 * Drives the UI with simulated pointer input and checks which element answers: the topmost hit at
 * a point, the rules for a click, button states, listeners and drag events. The tests build a
 * small scene, act through helpers such as Down, MoveTo, Up and ClickAt, and compare what was
 * recorded with an exact sequence. Buttons made by UiKit.ButtonAt write their names into a shared
 * list, so its order tells which one acted and when. The draw list tests at the end also watch the
 * list's version, its allocations and how many elements it keeps.
 */
using System.Numerics;

using Fareway.Engine.Tests.Core;

namespace Fareway.Engine.Tests.Ui;

public class PointerRoutingTests
{
    // A at (100,100)-(300,200); B, a later sibling, at (200,150)-(400,250): they overlap in (200..300, 150..200).
    sealed class TwoButtons
    {
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Set by the scene callback, which has run by the time UiKit.Build returns; null! only
        /// satisfies the compiler until then.
        /// </summary>
        public Button A = null!, B = null!;
        public World World;

        public TwoButtons(Action<TwoButtons>? extra = null)
        {
            World = UiKit.Build(s =>
            {
                var canvas = Canvas.Create(s, "Canvas").Object;
                A = UiKit.ButtonAt(canvas, "A", 100, 100, 200, 100, Clicks);
                B = UiKit.ButtonAt(canvas, "B", 200, 150, 200, 100, Clicks);
                extra?.Invoke(this);
            });
        }
    }

    [Fact]
    public void Overlap_TheLaterSiblingIsOnTopAndTakesTheClick()
    {
        var t = new TwoButtons();
        Assert.Equal(new[] { t.B.Object, t.A.Object }, t.World.Ui.RaycastAll(new Vector2(250, 175)));

        // The three clicks hit the overlap, A alone and empty space. The exact list also shows
        // that a click on B does not fall through to A and that a miss records nothing.
        t.World.ClickAt(250, 175);
        t.World.ClickAt(150, 120);
        t.World.ClickAt(600, 600);
        Assert.Equal(new[] { "B", "A" }, t.Clicks);
    }

    [Fact]
    public void ImageThatIsNoRaycastTarget_LetsThePointerThrough()
    {
        var t = new TwoButtons();
        // The flag belongs to the image and not to the button. B stays enabled and interactable,
        // but the pointer no longer finds it.
        t.B.GetComponent<Image>()!.RaycastTarget = false;

        Assert.Equal(new[] { t.A.Object }, t.World.Ui.RaycastAll(new Vector2(250, 175)));
        t.World.ClickAt(250, 175);
        t.World.ClickAt(350, 225); // B alone: it takes nothing at all now
        Assert.Equal(new[] { "A" }, t.Clicks);
    }

    [Theory]
    [InlineData("hidden", "A")]              // gone from the pointer: A under it gets the click
    [InlineData("not interactable", "")]    // still covers A, but refuses the click
    [InlineData("button disabled", "")]     // its image still covers A
    [InlineData("object destroyed", "A")]
    [InlineData("image switched off", "A")]  // a hidden face of a toggle: nothing of it shows, nothing takes the pointer
    public void TopButtonThatCannotBeClicked_IsNeverClicked(string change, string expected)
    {
        var t = new TwoButtons();
        switch (change)
        {
            case "hidden": t.B.Object.SetActive(false); break;
            case "not interactable": t.B.Interactable = false; break;
            case "button disabled": t.B.Enabled = false; break;
            // EndFrame follows so that the removal has taken effect before the clicks below.
            case "object destroyed": t.World.Destroy(t.B.Object); t.World.EndFrame(); break;
            case "image switched off": t.B.GetComponent<Image>()!.Enabled = false; break;
        }
        t.World.ClickAt(250, 175);
        // This point lies on B alone. If B still took clicks, its name would appear here even in
        // the rows where A gets the first click.
        t.World.ClickAt(350, 225);
        Assert.Equal(expected, string.Join(",", t.Clicks));
    }

    [Fact]
    public void CanvasSortOrder_BeatsCreationOrder_AndChangesApplyAtOnce()
    {
        var clicks = new List<string>();
        Canvas late = null!;
        var w = UiKit.Build(s =>
        {
            // Both buttons fill the same rectangle and Front is created first, so creation order
            // alone would put Back on top. Only the sort order, 10 against 0, explains the first
            // click.
            UiKit.ButtonAt(Canvas.Create(s, "Front", sortOrder: 10).Object, "Front", 100, 100, 200, 100, clicks);
            late = Canvas.Create(s, "Back", sortOrder: 0);
            UiKit.ButtonAt(late.Object, "Back", 100, 100, 200, 100, clicks);
        });
        w.ClickAt(150, 150);
        late.SortOrder = 20;
        w.ClickAt(150, 150);
        Assert.Equal(new[] { "Front", "Back" }, clicks);
    }

    [Fact]
    public void Click_NeedsPressAndReleaseOnTheSameButton()
    {
        var t = new TwoButtons();
        var w = t.World;
        w.Down(150, 120); w.Up(600, 600);                           // pressed on A, released on nothing
        w.Down(150, 120); w.MoveTo(350, 225); w.Up(350, 225);       // pressed on A, released on B
        w.Down(600, 600); w.MoveTo(150, 120); w.Up(150, 120);       // pressed on nothing, released on A
        Assert.Empty(t.Clicks);

        // Leaving the button while holding does not cancel the press. Only the places of press and
        // release count, and (160, 130) is still inside A.
        w.Down(150, 120); w.MoveTo(600, 600); w.MoveTo(160, 130); w.Up(160, 130); // away and back
        Assert.Equal(new[] { "A" }, t.Clicks);
    }

    [Fact]
    public void ButtonState_FollowsThePointer_AndTintsItsImage()
    {
        var t = new TwoButtons();
        var w = t.World;
        var image = t.A.GetComponent<Image>()!;
        // With a colour other than white, the product with the state's tint differs from the tint
        // itself, so the DrawColor check shows that both factors are used.
        image.Color = new Color(200, 100, 0);

        w.MoveTo(150, 120);
        Assert.Equal(ButtonState.Hover, t.A.State);
        w.Down(150, 120);
        Assert.Equal(ButtonState.Pressed, t.A.State);
        Assert.Equal(image.Color * ButtonColors.Default.Pressed, image.DrawColor);
        // The pointer is still held down here, yet the button shows Normal as soon as the pointer
        // is off it.
        w.MoveTo(600, 600);
        Assert.Equal(ButtonState.Normal, t.A.State);
        w.Up(600, 600);
        // No frame or pointer event comes between this and the checks, so the state and the tint
        // have to follow the change at once.
        t.A.Interactable = false;
        Assert.Equal(ButtonState.Disabled, t.A.State);
        Assert.Equal(ButtonColors.Default.Disabled, image.Tint);
    }

    [Fact]
    public void LabelOnAButton_PassesTheClickToTheButton()
    {
        var clicks = new List<string>();
        var w = UiKit.Build(s =>
        {
            var button = UiKit.ButtonAt(Canvas.Create(s, "Canvas").Object, "Go", 100, 100, 200, 100, clicks);
            var label = UiRect.Create(button, "Label").Stretch().Object.AddComponent<TextLabel>();
            label.Text = "Go";
        });
        // The label covers the whole button and is what the raycast finds, so the click has to be
        // passed up from it to the parent button.
        Assert.Equal("Label", w.Ui.Raycast(new Vector2(150, 150))!.Name);
        w.ClickAt(150, 150);
        Assert.Equal(new[] { "Go" }, clicks);
    }

    [Fact]
    public void CodeListeners_AreRemovableApartFromSceneListeners()
    {
        var t = new TwoButtons();
        var calls = new List<string>();
        Action code = () => calls.Add("code");
        // The same delegate is registered on both sides, so removing it would take the wrong copy
        // if scene and code listeners shared one list.
        Action shared = () => calls.Add("shared");
        t.A.AddSceneListener(shared);
        t.A.AddListener(code);
        t.A.AddListener(shared);
        t.A.AddListener(() => calls.Add("code2"));

        t.A.Click();
        Assert.Equal(new[] { "A" }, t.Clicks);
        Assert.Equal(new[] { "shared", "code", "shared", "code2" }, calls); // scene listeners first

        calls.Clear();
        Assert.True(t.A.RemoveListener(shared));   // the code-added copy only
        Assert.False(t.A.RemoveListener(shared));  // the scene's copy is not code's to remove
        t.A.Click();
        Assert.Equal(new[] { "shared", "code", "code2" }, calls);

        calls.Clear();
        t.A.RemoveAllListeners();
        t.A.Click();
        Assert.Equal(new[] { "shared" }, calls);
        // The two scene listeners left are shared and the one through which UiKit.ButtonAt records
        // clicks. RemoveAllListeners takes away the code listeners only.
        Assert.Equal((2, 0), (t.A.SceneListenerCount, t.A.CodeListenerCount));
    }

    [Fact]
    public void ListenerThatThrows_IsLogged_AndTheRestStillRun()
    {
        var t = new TwoButtons();
        var ran = new List<int>();
        // The failing listener is added before the one that records 2, so 2 is reached only if
        // exceptions are caught around single listeners and not around the whole call.
        t.A.AddListener(() => throw new InvalidOperationException("boom"));
        t.A.AddListener(() => ran.Add(2));

        t.World.ClickAt(150, 120);

        Assert.Equal(new[] { "A" }, t.Clicks);
        Assert.Equal(new[] { 2 }, ran);
        Assert.Contains(t.World.Errors, e => e.Contains("boom"));
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("hidden")]
    [InlineData("disabled")]
    public void ClickByCode_OnAButtonThatCannotBeClicked_LogsAndDoesNothing(string change)
    {
        var t = new TwoButtons();
        if (change == "hidden") t.A.Object.SetActive(false);
        else if (change == "disabled") t.A.Enabled = false;
        else t.A.Interactable = false;
        // Building and changing the scene may have logged already, so only lines added from here
        // on are searched.
        int before = t.World.Log.Lines.Count;

        // A call from code passes no raycast, so the button itself has to check whether it may be
        // clicked.
        t.A.Click();

        Assert.Empty(t.Clicks);
        Assert.Contains(t.World.Log.Lines.Skip(before), l => l.Contains("'A'") && l.Contains("click ignored"));
    }

    [Fact]
    public void PointerTrigger_ReportsEnterDownDragExitUpInOrder()
    {
        var events = new List<string>();
        PointerTrigger trigger = null!;
        var w = UiKit.Build(s =>
        {
            var area = UiKit.Box(Canvas.Create(s, "Canvas").Object, "Area", 100, 100, 200, 100);
            trigger = area.Object.AddComponent<PointerTrigger>(); // no graphic: an invisible drag area
            trigger.PointerEnter += _ => events.Add("enter");
            trigger.PointerExit += _ => events.Add("exit");
            trigger.PointerDown += d => events.Add($"down {d.Position}");
            trigger.BeginDrag += d => events.Add($"begin from {d.PressPosition}");
            trigger.Drag += d => events.Add($"drag {d.Delta.X}");
            trigger.PointerUp += _ => events.Add("up");
            trigger.EndDrag += _ => events.Add("end");
            trigger.PointerClick += _ => events.Add("click");
        });

        w.MoveTo(150, 150);
        w.Down(150, 150);
        Assert.True(trigger.IsPressed);
        // 152 is only 2 from the press at 150 and starts nothing; 170 begins the drag. The first
        // delta is 170 - 152 = 18, measured from the last pointer position and not from the press,
        // and the next is 400 - 170 = 230.
        w.MoveTo(152, 150);  // under the drag threshold
        w.MoveTo(170, 150);
        w.MoveTo(400, 150);  // leaves the area, still dragging
        w.Up(400, 150);      // released outside: no click

        // Dragging goes on after the exit, so the area still gets the later drag, the up and the
        // end, with up before end.
        Assert.Equal(new[]
        {
            "enter", "down <150, 150>", "begin from <150, 150>", "drag 18", "exit", "drag 230", "up", "end",
        }, events);
        Assert.False(trigger.IsPressed);
    }

    [Fact]
    public void HeldElementHiddenWhileHeld_GetsItsPointerUp()
    {
        int downs = 0, ups = 0;
        PointerTrigger pedal = null!;
        var w = UiKit.Build(s =>
        {
            var rect = UiKit.Box(Canvas.Create(s, "Canvas").Object, "Gas", 100, 100, 100, 100);
            rect.Object.AddComponent<Image>();
            pedal = rect.Object.AddComponent<PointerTrigger>();
            pedal.PointerDown += _ => downs++;
            pedal.PointerUp += _ => ups++;
        });
        w.Down(150, 150);
        pedal.Object.SetActive(false);
        // The mouse button is still down. The frame step has to notice that the held element is
        // gone and send the up itself, or a hidden pedal would stay pressed.
        w.Step(UiKit.Frame);
        Assert.Equal((1, 1), (downs, ups));
        Assert.False(pedal.IsPressed);

        // The real release comes after the one already reported and must not be counted again.
        w.Up(150, 150);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void DrawList_IsOrderedByCanvasThenHierarchy_AndKeptUntilSomethingChanges()
    {
        var clicks = new List<string>();
        Button back = null!, hud = null!;
        SceneObject hudPanel = null!;
        var w = UiKit.Build(s =>
        {
            // Top is created first but must be listed last, because its sort order is 5 and
            // Bottom's is -1. Listing runs from back to front.
            var top = Canvas.Create(s, "Top", sortOrder: 5).Object;
            var bottom = Canvas.Create(s, "Bottom", sortOrder: -1).Object;
            hudPanel = UiKit.Box(top, "Panel", 0, 0, 400, 400).Object;
            hudPanel.AddComponent<Image>();
            hud = UiKit.ButtonAt(hudPanel, "Hud", 10, 10, 50, 50, clicks);
            back = UiKit.ButtonAt(bottom, "Back", 0, 0, 50, 50, clicks);
        });

        string Names() => string.Join(" | ", w.Ui.DrawList().Select(l => l.Canvas.Name + ": " + string.Join(",", l.Elements.Select(e => e.Object.Name))));
        Assert.Equal("Bottom: Back | Top: Panel,Hud", Names());

        var list = w.Ui.DrawList();
        int version = w.Ui.DrawListVersion;
        // These moves stay on Hud and can change its hover state, but not what is shown or in
        // which order, so the same list instance has to come back.
        for (int i = 0; i < 5; i++) w.MoveTo(20 + i, 20);
        Assert.Same(list, w.Ui.DrawList());
        Assert.Equal(version, w.Ui.DrawListVersion);

        hud.Object.SetActive(false);
        Assert.Equal("Bottom: Back | Top: Panel", Names());
        hud.Object.SetActive(true);
        Assert.Equal("Bottom: Back | Top: Panel,Hud", Names());
        version = w.Ui.DrawListVersion;
        back.Transform.SetParent(hudPanel.Transform, keepWorldPose: false); // moved to another canvas, nothing shown or hidden
        // The emptied canvas stays in the list with no elements, which leaves two spaces after its
        // colon. Back comes last as the newest child of the panel.
        Assert.Equal("Bottom:  | Top: Panel,Hud,Back", Names());
        Assert.True(w.Ui.DrawListVersion > version);
    }

    [Fact]
    public void Showing_and_hiding_a_panel_again_and_again_rebuilds_the_draw_list_without_garbage()
    {
        var clicks = new List<string>();
        SceneObject panel = null!;
        var w = UiKit.Build(s =>
        {
            var canvas = Canvas.Create(s, "Hud").Object;
            UiKit.ButtonAt(canvas, "Pause", 0, 0, 50, 50, clicks);
            panel = UiKit.Box(canvas, "Panel", 100, 100, 400, 300).Object;
            panel.AddComponent<Image>();
            for (int i = 0; i < 20; i++) UiKit.ButtonAt(panel, $"B{i}", 110 + i * 10, 110, 8, 8, clicks);
        });
        var host = w.Headless(UiKit.Frame);
        // Flips the panel once per frame and then asks for the list, so each flip forces a
        // rebuild. An even number of frames leaves the panel as it was.
        void Toggle(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                panel.SetActive(!panel.ActiveSelf);
                host.RunFrames(1);
                _ = w.Ui.DrawList();
            }
        }
        // Warm-up: buffers may grow to their full size here, so that the measured run can be held
        // to zero bytes.
        Toggle(10);
        int version = w.Ui.DrawListVersion;

        long least = TestKit.AllocationProbe.LeastBytes(() => Toggle(60));

        // With one new version for each flip, 180 is three runs of 60, so the bound counts on the
        // probe repeating its action at least three times.
        Assert.True(w.Ui.DrawListVersion >= version + 180, "every show and hide rebuilt the list");
        Assert.Equal(0, least);
        panel.SetActive(true);
        // 22 is Pause, the panel's own image and its 20 buttons.
        Assert.Equal(22, w.Ui.DrawList()[0].Elements.Count);

        // What a scene unload destroys is not kept for the next scene.
        var big = UiKit.Box(w.Ui.DrawList()[0].Canvas.Object, "Big", 0, 0, 10, 10).Object;
        for (int i = 0; i < 100; i++) UiKit.ButtonAt(big, $"Big{i}", 0, 0, 1, 1, clicks);
        host.RunFrames(1);
        // 22 and the 100 new buttons make 122. Big has no graphic of its own and is not counted.
        Assert.Equal(122, w.Ui.DrawList()[0].Elements.Count);
        w.Destroy(panel);
        w.Destroy(big);
        w.ApplyPending();
        host.RunFrames(1);
        // Destroying the two boxes removes 1 + 20 + 100 = 121 elements and leaves Pause alone. The
        // kept count may be one above that.
        Assert.Single(w.Ui.DrawList()[0].Elements);
        Assert.True(w.Ui.KeptElements <= 2, $"{w.Ui.KeptElements} elements kept after 121 were destroyed");
    }

    [Fact]
    public void A_scene_left_behind_keeps_none_of_its_elements()
    {
        // Each element's object holds its whole scene: kept after the scene is left, every reload would
        // keep one more scene alive.
        var clicks = new List<string>();
        var w = new World();
        w.Scenes.Register("Level", s =>
        {
            var canvas = Canvas.Create(s, "Hud").Object;
            for (int i = 0; i < 5; i++) UiKit.ButtonAt(canvas, $"B{i}", i * 60, 0, 50, 50, clicks);
        });
        var host = w.Headless(UiKit.Frame);
        for (int load = 0; load < 3; load++)
        {
            w.Scenes.Load("Level");
            // Applies the requested load before the frame runs, so the counts below belong to the
            // new scene.
            w.ApplyPending();
            host.RunFrames(1);
            Assert.Equal(5, w.Ui.DrawList().Sum(l => l.Elements.Count));
            // Elements kept from scenes already left would show here as 10 after the second load
            // and 15 after the third, even while the visible list is correct.
            Assert.Equal(5, w.Ui.KeptElements);
        }
    }
}
