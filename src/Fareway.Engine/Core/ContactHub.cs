namespace Fareway.Engine;

/// <summary>
/// Touches between objects: triggers (enter / stay / exit) and solid contacts (begin / end). Physics
/// reports pairs here, and so does the scenario runner. Both objects hear about it, each told the other.
/// A pair whose object goes away or is hidden ends once, and then is forgotten.
/// </summary>
public sealed class ContactHub
{
    readonly World _world;
    // Sized for a busy scene, so the first touches of a drive do not grow them.
    readonly List<Pair> _pairs = new(64);
    readonly List<Pair> _walk = new(64);

    internal ContactHub(World world) => _world = world;

    public readonly record struct Pair(SceneObject A, SceneObject B, bool IsTrigger);

    public IReadOnlyList<Pair> Active => _pairs;

    public bool IsTouching(SceneObject a, SceneObject b) => IndexOf(a, b) >= 0;

    public void Begin(SceneObject a, SceneObject b, bool isTrigger)
    {
        if (a == b || IndexOf(a, b) >= 0) return;
        var pair = new Pair(a, b, isTrigger);
        _pairs.Add(pair);
        Dispatch(pair, isTrigger ? Kind.Enter : Kind.Begin);
    }

    public void End(SceneObject a, SceneObject b)
    {
        int i = IndexOf(a, b);
        if (i < 0) return;
        var pair = _pairs[i];
        _pairs.RemoveAt(i);
        Dispatch(pair, pair.IsTrigger ? Kind.Exit : Kind.End);
    }

    /// <summary>Once per fixed step: stay for live trigger pairs, and an end for pairs that lost an object.</summary>
    internal void FixedStep()
    {
        if (_pairs.Count == 0) return;
        // Callbacks may end or begin pairs: walk a copy and pass over pairs that ended meanwhile. The
        // copy is kept between steps so a car resting on the road allocates nothing per step.
        _walk.Clear();
        _walk.AddRange(_pairs);
        foreach (var p in _walk)
        {
            int i = _pairs.IndexOf(p);
            if (i < 0) continue;
            if (Present(p.A) && Present(p.B))
            {
                if (p.IsTrigger) Dispatch(p, Kind.Stay);
                continue;
            }
            _pairs.RemoveAt(i);
            Dispatch(p, p.IsTrigger ? Kind.Exit : Kind.End);
        }
    }

    static bool Present(SceneObject o) => o.IsLive && o.ActiveInHierarchy;

    int IndexOf(SceneObject a, SceneObject b)
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if ((p.A == a && p.B == b) || (p.A == b && p.B == a)) return i;
        }
        return -1;
    }

    enum Kind { Enter, Stay, Exit, Begin, End }

    void Dispatch(Pair p, Kind kind)
    {
        Tell(p.A, p.B, kind);
        // If A's stay ended the pair, B has just heard its exit; a stay after that would be stale.
        if (kind == Kind.Stay && !_pairs.Contains(p)) return;
        Tell(p.B, p.A, kind);
    }

    void Tell(SceneObject self, SceneObject other, Kind kind)
    {
        var comps = self.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: b.OnTriggerEnter(other); break;
                    case Kind.Stay: b.OnTriggerStay(other); break;
                    case Kind.Exit: b.OnTriggerExit(other); break;
                    case Kind.Begin: b.OnContactBegin(other); break;
                    case Kind.End: b.OnContactEnd(other); break;
                }
            }
            catch (Exception ex) { _world.ReportException($"{kind} contact on {b}", ex); }
        }
    }
}
