using System.Numerics;

namespace Fareway.Engine;

/// <summary>One shown UI object and the UI components on it, in draw order.</summary>
public sealed class UiElement
{
    internal UiElement(SceneObject obj, Canvas canvas)
    {
        Object = obj;
        Canvas = canvas;
    }

    public SceneObject Object { get; }
    public Canvas Canvas { get; }
    public Image? Image { get; internal set; }
    public TextLabel? Label { get; internal set; }
    public Button? Button { get; internal set; }
    public TextInput? Input { get; internal set; }
    public Slider? Slider { get; internal set; }
    public PointerTrigger? Trigger { get; internal set; }

    /// <summary>It carries an image or a label, shown or not: with all of them switched off it is hidden, not a bare hit zone.</summary>
    internal bool HasGraphic { get; set; }

    /// <summary>Where it is now, in its canvas's pixels (layout is read live, not kept in the list).</summary>
    public Rect Rect => UiRect.RectOf(Object);

    public override string ToString() => Object.Path;
}

/// <summary>A canvas and its shown elements, back to front.</summary>
public sealed class UiCanvasLayer
{
    internal readonly List<UiElement> Items = new();

    internal UiCanvasLayer(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }
    public IReadOnlyList<UiElement> Elements => Items;
}

/// <summary>
/// Runs the UI: before the per-frame steps it sends the pointer to the topmost element under it (the
/// canvas with the highest sort order first, then later siblings over earlier ones), keeps hover and
/// press state, raises pointer, drag and click events, moves the focus between text inputs and feeds
/// the focused one the keyboard. It also keeps the back-to-front list the host draws from.
/// </summary>
/// <remarks>
/// The draw list is rebuilt only when it may have changed: when a UI component is shown, hidden,
/// enabled or disabled, a canvas's sort order changes, or the transform of an object carrying a UI
/// component changes (which is how a move to another parent shows). Between such changes a frame costs
/// one integer comparison per UI component and allocates nothing.
/// </remarks>
public sealed class UiSystem : IWorldSystem
{
    /// <summary>Pointer travel (reference pixels) after which a press becomes a drag.</summary>
    public const float DragThreshold = 6f;

    sealed class PressState
    {
        public bool Active, Dragging;
        public SceneObject? Target;
        public Canvas? Canvas;
        public Vector2 Start;
        public PointerTrigger? Trigger;
        public Button? Button;
        public Slider? Slider;

        public void Reset()
        {
            Active = Dragging = false;
            Target = null;
            Canvas = null;
            Trigger = null;
            Button = null;
            Slider = null;
        }
    }

    readonly World _world;
    readonly List<UiBehaviour> _tracked = new();
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<UiCanvasLayer> _layers = new();
    readonly Dictionary<SceneObject, UiElement> _elements = new(ReferenceEqualityComparer.Instance);
    // Every element and layer made so far, kept while its object lives: a rebuild takes them over
    // instead of making them again, so showing or hiding a panel while driving makes no garbage. Those
    // of destroyed objects are swept out when a scene is left, or once there are many more than are shown.
    readonly Dictionary<SceneObject, UiElement> _made = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Canvas, UiCanvasLayer> _madeLayers = new(ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> _sweep = new();
    readonly List<Canvas> _sweepCanvases = new();
    Scene? _sweptFor;
    readonly PressState[] _presses = { new(), new(), new() };
    ITextMeasurer _measurer = new ApproximateTextMeasurer();
    bool _dirty = true;
    int _canvasSequence;

    SceneObject? _hoverTarget;
    PointerTrigger? _hoverTrigger;
    Button? _hoverButton;
    Canvas? _hoverCanvas;
    TextInput? _focus;

    public UiSystem(World world) => _world = world;

    /// <summary>Measures text for labels; headless runs use <see cref="ApproximateTextMeasurer"/>.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            if (value is null)
            {
                _world.Log.Write("ui: a text measurer is required; kept the current one");
                return;
            }
            _measurer = value;
        }
    }

    /// <summary>Goes up each time the draw list is rebuilt, so a host can skip re-reading an unchanged list.</summary>
    public int DrawListVersion { get; private set; }

    /// <summary>Elements made and kept for reuse (for tests of what a scene unload leaves behind).</summary>
    internal int KeptElements => _made.Count;

    /// <summary>The element the pointer is over (the one that would get a press).</summary>
    public SceneObject? Hovered => _hoverTarget;

    public TextInput? FocusedInput => _focus;

    /// <summary>True while a text input has the keyboard; gameplay keys should be left alone then.</summary>
    public bool IsTyping => _focus is not null;

    /// <summary>Every shown canvas, lowest sort order first, each with its elements back to front.</summary>
    public IReadOnlyList<UiCanvasLayer> DrawList()
    {
        EnsureCurrent();
        return _layers;
    }

    /// <summary>The pointer-taking elements under <paramref name="screen"/> (screen reference pixels), topmost first.</summary>
    public List<SceneObject> RaycastAll(Vector2 screen)
    {
        EnsureCurrent();
        var hits = new List<SceneObject>();
        for (int li = _layers.Count - 1; li >= 0; li--)
        {
            var layer = _layers[li];
            var p = layer.Canvas.ScreenToCanvas(screen);
            for (int i = layer.Items.Count - 1; i >= 0; i--)
                if (TakesPointer(layer.Items[i]) && layer.Items[i].Rect.Contains(p)) hits.Add(layer.Items[i].Object);
        }
        return hits;
    }

    /// <summary>The topmost pointer-taking element under <paramref name="screen"/>, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        EnsureCurrent();
        return TopHit(screen)?.Object;
    }

    /// <summary>The element a press at <paramref name="screen"/> would go to: the hit element or the nearest handler above it.</summary>
    public SceneObject? PointerTargetAt(Vector2 screen)
    {
        EnsureCurrent();
        return ReceiverAt(screen)?.Object;
    }

    /// <summary>
    /// Whether a press in the middle of <paramref name="target"/> would reach it now: it is shown, takes
    /// presses, and nothing drawn over it takes the pointer first. Keys that stand for buttons ask this,
    /// so a key does nothing a click could not.
    /// </summary>
    public bool PressReaches(SceneObject target)
    {
        EnsureCurrent();
        if (!_elements.TryGetValue(target, out var e)) return false;
        var middle = e.Rect.Center;
        var screen = new Vector2(middle.X * Canvas.ScreenWidth / e.Canvas.ReferenceWidth, middle.Y * Canvas.ScreenHeight / e.Canvas.ReferenceHeight);
        return ReferenceEquals(ReceiverAt(screen)?.Object, target);
    }

    internal void MarkDirty() => _dirty = true;

    internal void Track(UiBehaviour b)
    {
        _dirty = true;
        if (b.TrackSlot >= 0) return;
        b.TrackSlot = _tracked.Count;
        _tracked.Add(b);
    }

    internal void Untrack(UiBehaviour b)
    {
        _dirty = true;
        int slot = b.TrackSlot;
        if (slot < 0) return;
        var last = _tracked[^1];
        _tracked[slot] = last;
        last.TrackSlot = slot;
        _tracked.RemoveAt(_tracked.Count - 1);
        b.TrackSlot = -1;
    }

    internal void AddCanvas(Canvas c)
    {
        c.Sequence = ++_canvasSequence;
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _dirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _dirty = true;
    }

    internal void SetFocus(TextInput? next)
    {
        if (next == _focus) return;
        var old = _focus;
        _focus = next;
        old?.Unfocused();
        next?.Focused();
    }

    // ---- the frame ----

    public void BeforeUpdate(World world)
    {
        EnsureCurrent();
        var input = _world.Input;
        var screen = input.PointerPosition;
        var receiver = ReceiverAt(screen);
        UpdateHover(receiver, screen);
        CancelLostPresses(screen);

        for (int b = 0; b < _presses.Length; b++)
        {
            var button = (PointerButton)b;
            bool down = input.PointerWentDown(button), up = input.PointerWentUp(button), held = input.IsPointerHeld(button);
            if (down && up && held)
            {
                // Released and pressed again within one frame.
                Release(button, receiver, screen);
                Press(button, receiver, screen);
                continue;
            }
            if (down) Press(button, receiver, screen);
            if (held) Hold(button, screen);
            if (up) Release(button, receiver, screen);
        }

        if (_focus is not null)
        {
            if (!_focus.IsActiveAndEnabled || !_focus.Interactable) SetFocus(null);
            else _focus.ApplyKeyboard(input);
        }
    }

    void UpdateHover(UiElement? receiver, Vector2 screen)
    {
        var target = receiver?.Object;
        if (target == _hoverTarget) return;
        if (_hoverTarget is not null)
        {
            if (_hoverTrigger is { } t)
            {
                t.IsPointerOver = false;
                t.RaiseExit(Data(_hoverCanvas!, screen, default, PointerButton.Left));
            }
            _hoverButton?.SetPointer(false, _hoverButton.Pressed);
        }
        _hoverTarget = target;
        _hoverTrigger = Live(receiver?.Trigger);
        _hoverButton = Live(receiver?.Button);
        _hoverCanvas = receiver?.Canvas;
        if (receiver is null) return;
        if (_hoverTrigger is { } enter)
        {
            enter.IsPointerOver = true;
            enter.RaiseEnter(Data(receiver.Canvas, screen, default, PointerButton.Left));
        }
        _hoverButton?.SetPointer(true, _hoverButton.Pressed);
    }

    void Press(PointerButton button, UiElement? receiver, Vector2 screen)
    {
        var ps = _presses[(int)button];
        if (ps.Active) Release(button, null, screen);
        if (button == PointerButton.Left)
            SetFocus(Live(receiver?.Input) is { Interactable: true } field ? field : null);
        if (receiver is null) return;

        ps.Active = true;
        ps.Target = receiver.Object;
        ps.Canvas = receiver.Canvas;
        ps.Start = receiver.Canvas.ScreenToCanvas(screen);
        ps.Trigger = Live(receiver.Trigger);
        if (button == PointerButton.Left)
        {
            ps.Button = Live(receiver.Button);
            ps.Slider = Live(receiver.Slider) is { Interactable: true } s ? s : null;
        }
        if (ps.Trigger is { } t)
        {
            t.SetPressed(button, true);
            t.RaiseDown(Data(ps.Canvas, screen, ps.Start, button));
        }
        ps.Button?.SetPointer(ps.Button.Hovered, true);
        ps.Slider?.SetFromPointer(ps.Start);
    }

    void Hold(PointerButton button, Vector2 screen)
    {
        var ps = _presses[(int)button];
        if (!ps.Active) return;
        var pos = ps.Canvas!.ScreenToCanvas(screen);
        bool moved = _world.Input.PointerDelta != Vector2.Zero;
        if (!ps.Dragging && Vector2.Distance(pos, ps.Start) >= DragThreshold)
        {
            ps.Dragging = true;
            ps.Trigger?.RaiseBeginDrag(Data(ps.Canvas, screen, ps.Start, button));
        }
        if (ps.Dragging && moved) ps.Trigger?.RaiseDrag(Data(ps.Canvas, screen, ps.Start, button));
        if (moved && ps.Slider is { Interactable: true } s && s.IsActiveAndEnabled) s.SetFromPointer(pos);
    }

    void Release(PointerButton button, UiElement? receiver, Vector2 screen)
    {
        var ps = _presses[(int)button];
        if (!ps.Active) return;
        var data = Data(ps.Canvas!, screen, ps.Start, button);
        bool sameElement = receiver is not null && receiver.Object == ps.Target;
        var trigger = ps.Trigger;
        var pressedButton = ps.Button;
        bool dragging = ps.Dragging;
        ps.Reset();
        if (trigger is not null)
        {
            trigger.SetPressed(button, false);
            trigger.RaiseUp(data);
            if (dragging) trigger.RaiseEndDrag(data);
            if (sameElement) trigger.RaiseClick(data);
        }
        if (pressedButton is not null)
        {
            if (sameElement) pressedButton.PointerClicked();
            pressedButton.SetPointer(pressedButton.Hovered, false);
        }
    }

    /// <summary>A pressed element hidden or destroyed while held is released, so no pedal stays down.</summary>
    void CancelLostPresses(Vector2 screen)
    {
        for (int b = 0; b < _presses.Length; b++)
        {
            var ps = _presses[b];
            if (ps.Active && (!ps.Target!.IsLive || !_elements.ContainsKey(ps.Target)))
                Release((PointerButton)b, null, screen);
        }
    }

    PointerEventData Data(Canvas canvas, Vector2 screen, Vector2 start, PointerButton button) =>
        new(canvas.ScreenToCanvas(screen), canvas.ScreenToCanvas(_world.Input.PointerDelta), start, button);

    // ---- hit testing ----

    UiElement? TopHit(Vector2 screen)
    {
        for (int li = _layers.Count - 1; li >= 0; li--)
        {
            var layer = _layers[li];
            var p = layer.Canvas.ScreenToCanvas(screen);
            for (int i = layer.Items.Count - 1; i >= 0; i--)
            {
                var e = layer.Items[i];
                if (TakesPointer(e) && e.Rect.Contains(p)) return e;
            }
        }
        return null;
    }

    UiElement? ReceiverAt(Vector2 screen)
    {
        var hit = TopHit(screen);
        if (hit is null) return null;
        for (var o = hit.Object; o is not null; o = o.Parent)
        {
            if (_elements.TryGetValue(o, out var e) && HasHandler(e)) return e;
            if (o == hit.Canvas.Object) break;
        }
        return null;
    }

    /// <summary>
    /// A shown graphic takes the pointer when its raycast flag says so; an element built with no graphic
    /// takes it when it has something listening (an invisible drag area, a hit zone). One whose graphics
    /// are all switched off is hidden, and a hidden element takes nothing: the button under it gets the press.
    /// </summary>
    static bool TakesPointer(UiElement e)
    {
        if (!e.Object.IsLive || !e.Object.ActiveInHierarchy) return false;
        bool takes = false;
        if (Live(e.Image) is { } img) takes |= img.RaycastTarget;
        if (Live(e.Label) is { } label) takes |= label.RaycastTarget;
        return e.HasGraphic ? takes : HasHandler(e);
    }

    static bool HasHandler(UiElement e) =>
        Live(e.Button) is not null || Live(e.Input) is not null || Live(e.Slider) is not null || Live(e.Trigger) is not null;

    static T? Live<T>(T? b) where T : Behaviour => b is not null && b.IsActiveAndEnabled ? b : null;

    // ---- the draw list ----

    void EnsureCurrent()
    {
        if (!_dirty)
        {
            foreach (var b in _tracked)
                if (b.Transform.Version != b.SeenTransformVersion) { _dirty = true; break; }
            if (!_dirty) return;
        }
        Rebuild();
    }

    void Rebuild()
    {
        _dirty = false;
        DrawListVersion++;
        _layers.Clear();
        _elements.Clear();
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Sort by order, ties by when the canvas came: List.Sort is not stable on its own.
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        foreach (var canvas in _sorted)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            if (!_madeLayers.TryGetValue(canvas, out var layer))
            {
                _madeLayers[canvas] = layer = new UiCanvasLayer(canvas);
                // Its hidden panels get their elements now, with the scene: a panel or a label shown
                // mid-drive (a pick-up's note, the win panel) then makes nothing.
                layer.Items.EnsureCapacity(Prepare(canvas.Object, canvas, isRoot: true));
                _elements.EnsureCapacity(_made.Count);
            }
            layer.Items.Clear();
            Collect(canvas.Object, canvas, layer, isRoot: true);
            _layers.Add(layer);
        }
        // A dead element holds its whole scene through its object's tree: a scene that is left goes at once.
        if (!ReferenceEquals(_world.Scenes.Active, _sweptFor) || _made.Count > 2 * _elements.Count + 64)
        {
            _sweptFor = _world.Scenes.Active;
            SweepDestroyed();
        }
        foreach (var b in _tracked) b.SeenTransformVersion = b.Transform.Version;
    }

    void SweepDestroyed()
    {
        foreach (var (obj, _) in _made)
            if (!obj.IsLive) _sweep.Add(obj);
        foreach (var obj in _sweep) _made.Remove(obj);
        _sweep.Clear();
        foreach (var (canvas, _) in _madeLayers)
            if (!canvas.IsLive) _sweepCanvases.Add(canvas);
        foreach (var canvas in _sweepCanvases) _madeLayers.Remove(canvas);
        _sweepCanvases.Clear();
    }

    /// <summary>Makes the elements of everything under a canvas, shown or hidden; returns how many there are.</summary>
    int Prepare(SceneObject obj, Canvas canvas, bool isRoot)
    {
        if (!obj.IsLive) return 0;
        if (!isRoot && obj.GetComponent<Canvas>() is not null) return 0; // its own layer, prepared with it
        int n = 0;
        if (obj.GetComponent<Image>() is not null || obj.GetComponent<TextLabel>() is not null || obj.GetComponent<Button>() is not null ||
            obj.GetComponent<TextInput>() is not null || obj.GetComponent<Slider>() is not null || obj.GetComponent<PointerTrigger>() is not null)
        {
            if (!_made.TryGetValue(obj, out var e) || e.Canvas != canvas) _made[obj] = new UiElement(obj, canvas);
            n++;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) n += Prepare(children[i].Object, canvas, isRoot: false);
        return n;
    }

    void Collect(SceneObject obj, Canvas canvas, UiCanvasLayer layer, bool isRoot)
    {
        if (!obj.IsLive || !obj.ActiveInHierarchy) return;
        if (!isRoot && obj.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled) return; // its own layer
        Image? image = Live(obj.GetComponent<Image>());
        TextLabel? label = Live(obj.GetComponent<TextLabel>());
        Button? button = Live(obj.GetComponent<Button>());
        TextInput? input = Live(obj.GetComponent<TextInput>());
        Slider? slider = Live(obj.GetComponent<Slider>());
        PointerTrigger? trigger = Live(obj.GetComponent<PointerTrigger>());
        if (image is not null || label is not null || button is not null || input is not null || slider is not null || trigger is not null)
        {
            if (!_made.TryGetValue(obj, out var e) || e.Canvas != canvas) _made[obj] = e = new UiElement(obj, canvas);
            e.Image = image;
            e.Label = label;
            e.Button = button;
            e.Input = input;
            e.Slider = slider;
            e.Trigger = trigger;
            e.HasGraphic = obj.GetComponent<Image>() is not null || obj.GetComponent<TextLabel>() is not null;
            layer.Items.Add(e);
            _elements[obj] = e;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object, canvas, layer, isRoot: false);
    }
}
