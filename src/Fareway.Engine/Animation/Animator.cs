namespace Fareway.Engine;

/// <summary>
/// Plays named states, each a procedural clip, on its object. Boolean parameters drive transitions
/// checked every frame. Time is the world's scaled time (or real time with <see cref="UnscaledTime"/>);
/// a disabled or hidden animator stands still where it was.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>As the source of a transition: whatever state is playing.</summary>
    public const string AnyState = "*";

    readonly record struct Transition(string From, string To, string Parameter, bool Value);

    readonly Dictionary<string, IProceduralClip> _states = new(StringComparer.Ordinal);
    readonly List<string> _stateOrder = new();
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly List<Transition> _transitions = new();
    // Each name's handlers as an array replaced on every change: firing walks the array it finds, so a
    // handler that adds or removes handlers does not disturb the pass, and firing copies nothing.
    readonly Dictionary<string, Action[]> _handlers = new(StringComparer.Ordinal);
    IProceduralClip? _clip;
    float _time, _speed = 1f;
    bool _justEntered;

    internal int Slot = -1;

    public IReadOnlyList<string> States => _stateOrder;

    /// <summary>Entered on the first frame if nothing was played before; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState { get; private set; }

    /// <summary>The state last played on this controller (by <see cref="Play"/>, a transition or the default).</summary>
    public string? LastPlayedState { get; private set; }

    /// <summary>Seconds since the current state was entered, at its speed (keeps counting across loops).</summary>
    public float StateTime => _time;

    /// <summary>The time in the clip the pose is taken at: wrapped for loops, held at the end otherwise.</summary>
    public float ClipTime => ClipTimeAt(_clip, _time);

    /// <summary>How far through one pass, 0..1.</summary>
    public float NormalizedTime => _clip is { Length: > 0 } c ? ClipTime / c.Length : 0;

    /// <summary>A state that does not loop and has reached its end.</summary>
    public bool IsFinished => _clip is { Loop: false } c && _time >= c.Length;

    /// <summary>Multiplies the passing of time; 0 holds the pose. Negative values are ignored.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                World.Log.Write($"animator '{Name}': speed {value} ignored");
                return;
            }
            _speed = value;
        }
    }

    /// <summary>Runs on real time, through pauses and slow motion (menus).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Raised with each event's name as it is passed, handled or not.</summary>
    public event Action<string>? EventFired;

    public void AddState(string name, IProceduralClip clip)
    {
        if (string.IsNullOrEmpty(name) || clip is null)
        {
            World.Log.Write($"animator '{Name}': a state needs a name and a clip; not added");
            return;
        }
        if (!_states.ContainsKey(name)) _stateOrder.Add(name);
        _states[name] = clip;
        DefaultState ??= name;
        if (CurrentState == name) _clip = clip;
    }

    public bool HasState(string name) => name is not null && _states.ContainsKey(name);

    /// <summary>
    /// Switches to <paramref name="state"/> from its start. Playing the state that is already playing
    /// lets it run on. An unknown state is logged and nothing changes.
    /// </summary>
    public void Play(string state)
    {
        if (!Known(state, "play")) return;
        if (state == CurrentState)
        {
            LastPlayedState = state;
            return;
        }
        Enter(state);
    }

    /// <summary>Starts <paramref name="state"/> from its beginning even when it is already playing.</summary>
    public void PlayFromStart(string state)
    {
        if (!Known(state, "play")) return;
        Enter(state);
    }

    public void SetBool(string parameter, bool value)
    {
        if (string.IsNullOrEmpty(parameter))
        {
            World.Log.Write($"animator '{Name}': a parameter needs a name");
            return;
        }
        _bools[parameter] = value;
    }

    /// <summary>False for a parameter never set.</summary>
    public bool GetBool(string parameter) => parameter is not null && _bools.TryGetValue(parameter, out var v) && v;

    /// <summary>
    /// Each frame, when <paramref name="from"/> is playing (or any state, for <see cref="AnyState"/>)
    /// and <paramref name="parameter"/> equals <paramref name="value"/>, <paramref name="to"/> is played.
    /// Transitions are tried in the order added; the first that applies wins.
    /// </summary>
    public void AddTransition(string from, string to, string parameter, bool value)
    {
        if ((from != AnyState && !Known(from, "transition from")) || !Known(to, "transition to")) return;
        if (string.IsNullOrEmpty(parameter))
        {
            World.Log.Write($"animator '{Name}': a transition needs a parameter");
            return;
        }
        _transitions.Add(new Transition(from, to, parameter, value));
        // Its parameter is known (unset, so false) from now: the first time a ride's moment sets it,
        // the table does not grow.
        _bools.TryAdd(parameter, false);
    }

    /// <summary>Calls <paramref name="handler"/> whenever a clip event named <paramref name="eventName"/> is passed.</summary>
    public void OnEvent(string eventName, Action handler)
    {
        if (eventName is null || handler is null) return;
        var list = _handlers.TryGetValue(eventName, out var old) ? old : Array.Empty<Action>();
        var grown = new Action[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = handler;
        _handlers[eventName] = grown;
    }

    public bool RemoveEventHandler(string eventName, Action handler)
    {
        if (eventName is null || !_handlers.TryGetValue(eventName, out var list)) return false;
        int at = Array.IndexOf(list, handler);
        if (at < 0) return false;
        var shrunk = new Action[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        _handlers[eventName] = shrunk;
        return true;
    }

    protected internal override void OnEnable() => World.Animation.Add(this);

    protected internal override void OnDisable() => World.Animation.Remove(this);

    /// <summary>One frame: transitions, then time, then events passed, then the pose.</summary>
    internal void Tick(float scaledDelta, float realDelta)
    {
        if (CurrentState is null)
        {
            if (DefaultState is null || !_states.ContainsKey(DefaultState)) return;
            Enter(DefaultState);
        }
        EvaluateTransitions();
        var clip = _clip!;
        if (_justEntered)
        {
            _justEntered = false;
            FireEvents(clip, float.NegativeInfinity, 0);
        }
        else
        {
            float before = _time;
            _time += (UnscaledTime ? realDelta : scaledDelta) * _speed;
            FireEvents(clip, before, _time);
        }
        // An event handler may have switched state; pose whatever is current now.
        clip = _clip!;
        try { clip.Sample(Object, ClipTimeAt(clip, _time)); }
        catch (Exception ex) { World.ReportException($"sampling {CurrentState} on {this}", ex); }
    }

    void EvaluateTransitions()
    {
        foreach (var t in _transitions)
        {
            if (t.From != AnyState && t.From != CurrentState) continue;
            if (t.To == CurrentState) continue;
            if (GetBool(t.Parameter) != t.Value) continue;
            Enter(t.To);
            return;
        }
    }

    void Enter(string state)
    {
        CurrentState = state;
        LastPlayedState = state;
        _clip = _states[state];
        _time = 0;
        _justEntered = true;
    }

    /// <summary>Fires the events in (from, to] of the clip's timeline; a loop fires them again on each pass.</summary>
    void FireEvents(IProceduralClip clip, float from, float to)
    {
        var events = clip.Events;
        if (events.Count == 0 || to <= from) return;
        var state = CurrentState;
        if (!clip.Loop || clip.Length <= 0)
        {
            // By index: a foreach over the interface would box an enumerator every frame.
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Time > from && e.Time <= to && state == CurrentState) Fire(e.Name);
            }
            return;
        }
        float len = clip.Length;
        double firstPass = float.IsNegativeInfinity(from) ? 0 : Math.Floor(from / len);
        double lastPass = Math.Floor(to / len);
        // A huge step (a stall, a speed spike) still fires each event at most a few times.
        if (lastPass - firstPass > 8) firstPass = lastPass - 8;
        for (double pass = firstPass; pass <= lastPass; pass++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double at = pass * len + e.Time;
                if (at > from && at <= to && state == CurrentState) Fire(e.Name);
            }
        }
    }

    void Fire(string name)
    {
        try { EventFired?.Invoke(name); }
        catch (Exception ex) { World.ReportException($"animation event {name} on {this}", ex); }
        if (!_handlers.TryGetValue(name, out var list)) return;
        foreach (var h in list)
        {
            try { h(); }
            catch (Exception ex) { World.ReportException($"animation event {name} on {this}", ex); }
        }
    }

    static float ClipTimeAt(IProceduralClip? clip, float time)
    {
        if (clip is null || clip.Length <= 0) return 0;
        if (!clip.Loop) return Math.Min(time, clip.Length);
        var t = time % clip.Length;
        return t < 0 ? t + clip.Length : t;
    }

    bool Known(string state, string what)
    {
        if (state is not null && _states.ContainsKey(state)) return true;
        World.Log.Write($"animator '{Name}' has no state \"{state}\": {what} ignored");
        return false;
    }
}

/// <summary>Advances and poses every enabled, shown animator after the late steps.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    readonly World _world;
    Animator?[] _items = new Animator?[16];
    int _count, _holes;

    public AnimationSystem(World world) => _world = world;

    public int Count => _count - _holes;

    internal void Add(Animator a)
    {
        if (a.Slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        a.Slot = _count;
        _items[_count++] = a;
    }

    internal void Remove(Animator a)
    {
        if (a.Slot < 0) return;
        _items[a.Slot] = null;
        a.Slot = -1;
        _holes++;
    }

    public void AfterLateUpdate(World world)
    {
        var time = _world.Time;
        for (int i = 0; i < _count; i++)
        {
            var a = _items[i];
            if (a is null || !a.IsActiveAndEnabled || a.HeldByPause) continue;
            try { a.Tick(time.FrameDeltaTime, time.UnscaledDeltaTime); }
            catch (Exception ex) { _world.ReportException($"animation of {a}", ex); }
        }
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var a = _items[i];
            if (a is null) continue;
            a.Slot = w;
            _items[w++] = a;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
