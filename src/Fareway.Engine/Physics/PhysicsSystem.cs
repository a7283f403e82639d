using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Fareway.Engine;

/// <summary>
/// Runs the rigid-body simulation for one world, inside each fixed step after the behaviours' fixed
/// steps: scenery and bodies moved by the game are carried over, the pushes asked for are applied, the
/// simulation advances one step, poses are written back to the transforms, and then triggers and contacts
/// that started or ended are reported through <see cref="World.Contacts"/>, ends first, each group in the
/// order the objects joined the simulation.
/// <para>
/// Single-threaded in the library's deterministic solve mode: the same scene and the same inputs give
/// bit-identical poses. Bodies never fall asleep, so a body resting in a trigger keeps being reported.
/// </para>
/// <para>
/// Changes to bodies and colliders (shown, hidden, added, resized) are gathered and applied before the
/// next step or ray cast, so a scene builder's objects are in the simulation before anything can ask.
/// </para>
/// </summary>
public sealed class PhysicsSystem : IWorldSystem
{
    internal struct BodySlot
    {
        public RigidBody? Rigid;
        public int Serial;
        public bool Queued, MassDirty;
        /// <summary>Whether the library may list contacts on it: always for a dynamic body; for a kinematic one
        /// until its list is seen empty (one made while it was dynamic lasts until the two part).</summary>
        public bool MayHoldContacts;
        public int SyncedVersion;
        public List<Collider>? Colliders;
    }

    internal struct ColliderSlot
    {
        public RigidBodyShape? Shape;
        public Body? Home;
        public RigidBody? StaticRigid;
        public int Serial;
        public bool Queued, Trigger;
        public int SyncedVersion;
        public Vector3 SyncedScale;
        /// <summary>A static collider's notice that its transform moved, and whether it waits to be synced.</summary>
        public Action? Moved;
        public bool MoveQueued;
    }

    readonly World _world;
    JitterHolder? _holder;
    int _serials;

    readonly List<Body> _bodies = new();
    readonly List<Collider> _statics = new();
    // Queues of what changed since the last step, sized so a pick-up or a door shown mid-drive does not grow them.
    readonly List<Body> _queuedBodies = new(32);
    readonly List<Collider> _queuedColliders = new(64);
    readonly List<Body> _massDirty = new(32);
    readonly Dictionary<ulong, Collider> _byShape = new();
    readonly Dictionary<Transform, Body> _bodyByTransform = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Collider> _warnedShapes = new(ReferenceEqualityComparer.Instance);
    // The trigger colliders with a shape: few beside the scenery, so a kinematic body (traffic) looks
    // for its trigger touches over these rather than over the whole broad phase.
    readonly List<Collider> _triggers = new();

    // Touches seen in the last step and in this one, sorted by the objects' serials.
    // Sized for a busy scene from the start: a list growing at a car's first touches is garbage in the
    // middle of a drive.
    List<Touch> _previous = new(64), _current = new(64);
    readonly List<(Collider A, Collider B)> _triggerHits = new(32);
    readonly List<IDynamicTreeProxy> _queryHits = new(32);

    // Ray casts run one at a time on the main thread: the filter of the cast in progress lives here so the
    // library's callbacks are two delegates made once.
    RayFilter _rayFilter;
    readonly DynamicTree.RayCastFilterPre _rayPre;

    internal PhysicsSystem(World world)
    {
        _world = world;
        _rayPre = RayPre;
    }

    /// <summary>Bodies in the simulation now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Static scenery colliders in the simulation now.</summary>
    public int StaticCount => _statics.Count;

    /// <summary>Gravity in m/s² (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { _world.Log.Write($"physics: refused gravity {value}"); return; }
            _gravity = value;
            if (_holder is { } h) h.World.Gravity = J(value);
        }
    }
    Vector3 _gravity = new(0, -9.81f, 0);

    JWorld Jw => (_holder ??= CreateWorld()).World;

    /// <summary>
    /// Bytes the physics library allocated on this thread inside its own calls (its step, ray casts and
    /// queries, bodies and shapes added or taken out): the records of new contacts and islands, its
    /// buffers growing. The benchmarks and tests name these apart from the game's own.
    /// </summary>
    public long LibraryBytes { get; private set; }

    static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    void Library(long since) => LibraryBytes += Allocated() - since;

    JitterHolder CreateWorld()
    {
        var h = new JitterHolder();
        var w = h.World;
        w.SolveMode = SolveMode.Deterministic;
        // Deactivation on, so the scenery's static bodies sit out of every step (with it off, each of
        // a city's ten thousand statics costs a little every step); our moving bodies never sleep.
        w.AllowDeactivation = true;
        w.Gravity = J(_gravity);
        w.NarrowPhaseFilter = new TriggerFilter(this);
        return h;
    }

    // ---- membership: called by the components ----

    internal void BodyChanged(Body b)
    {
        if (b.Slot.Queued) return;
        b.Slot.Queued = true;
        _queuedBodies.Add(b);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Slot.Queued) return;
        c.Slot.Queued = true;
        _queuedColliders.Add(c);
    }

    /// <summary>Brings the simulation up to date with the scene now; every step and ray cast does this first.</summary>
    public void Sync()
    {
        if (_queuedBodies.Count == 0 && _queuedColliders.Count == 0) return;
        for (int i = 0; i < _queuedBodies.Count; i++)
        {
            var b = _queuedBodies[i];
            b.Slot.Queued = false;
            // Written out rather than through Guard: a body switched on or off mid-game would cost a closure.
            try { SyncBody(b); }
            catch (Exception ex) { _world.ReportException($"physics of {b}", ex); }
        }
        _queuedBodies.Clear();
        for (int i = 0; i < _queuedColliders.Count; i++)
        {
            var c = _queuedColliders[i];
            c.Slot.Queued = false;
            // Written out rather than through Guard: a collider shown or hidden mid-game (a pick-up taken)
            // would otherwise cost a closure each time.
            try { Rehome(c); }
            catch (Exception ex) { _world.ReportException($"physics of {c}", ex); }
        }
        _queuedColliders.Clear();
        foreach (var b in _massDirty)
        {
            b.Slot.MassDirty = false;
            if (b.Slot.Rigid is not { } rb) continue;
            long mark = Allocated();
            try { ApplyMass(b, rb); }
            catch (Exception ex) { _world.ReportException($"physics of {b}", ex); }
            Library(mark);
        }
        _massDirty.Clear();
    }

    void SyncBody(Body b)
    {
        bool want = b.IsActiveAndEnabled;
        var rb = b.Slot.Rigid;
        if (!want)
        {
            if (rb is null) return;
            // Its colliders find a new home: a body further up, or the scenery.
            var cols = b.Slot.Colliders!;
            while (cols.Count > 0)
            {
                var c = cols[^1];
                Detach(c);
                ColliderChanged(c);
            }
            long mark = Allocated();
            Jw.Remove(rb);
            Library(mark);
            b.Slot.Rigid = null;
            _bodies.Remove(b);
            _bodyByTransform.Remove(b.Transform);
            // What it was doing stays with it for when it comes back, except one-step requests.
            b.MoveTarget = null;
            b.HasPendingPush = false;
            b.PendingLinearImpulse = b.PendingAngularImpulse = Vector3.Zero;
            return;
        }
        if (rb is not null)
        {
            // Still simulated: the centre of mass may have moved, which re-seats every shape.
            var pose = PoseOf(b.Transform);
            rb.Position = J(pose.Position + Vector3.Transform(b.CenterOfMass * b.Transform.LossyScale, pose.Rotation));
            foreach (var c in b.Slot.Colliders!) ColliderChanged(c);
            return;
        }

        long made = Allocated();
        rb = Jw.CreateRigidBody();
        Library(made);
        rb.DeactivationTime = TimeSpan.MaxValue;
        rb.Tag = b;
        b.Slot.MayHoldContacts = true;
        if (b.Slot.Serial == 0) b.Slot.Serial = ++_serials;
        b.Slot.Rigid = rb;
        b.Slot.Colliders ??= new List<Collider>();
        _bodies.Add(b);
        _bodyByTransform[b.Transform] = b;
        rb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplySettings(b);
        var start = PoseOf(b.Transform);
        SetRigidPose(b, rb, start);
        b.PreviousPose = b.CurrentPose = start;
        b.Slot.SyncedVersion = b.Transform.Version;
        rb.Velocity = J(b.PendingVelocity ?? Vector3.Zero);
        rb.AngularVelocity = J(b.PendingAngularVelocity ?? Vector3.Zero);
        b.PendingVelocity = b.PendingAngularVelocity = null;
        MarkMass(b);

        // Colliders on it and below it that belonged to the scenery or to a body further up move in.
        AdoptColliders(b.Object);
    }

    void AdoptColliders(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !c.Destroyed) ColliderChanged(c);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) AdoptColliders(children[i].Object);
    }

    static Body? FindHome(Collider c)
    {
        for (var o = c.Object; o is not null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Body { Slot.Rigid: not null } b && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    void Rehome(Collider c)
    {
        Detach(c);
        if (!c.IsActiveAndEnabled) { _warnedShapes.Remove(c); return; }
        var home = FindHome(c);
        var scale = c.Transform.LossyScale;
        var baseShape = c.BuildShape(scale);
        if (baseShape is null)
        {
            if (_warnedShapes.Add(c)) _world.Log.Write($"collider '{c.Object.Path}' ({c.GetType().Name}) has no volume: it touches nothing");
            return;
        }
        if (c.Slot.Serial == 0) c.Slot.Serial = ++_serials;
        c.Slot.Trigger = c.IsTrigger;
        if (c.Slot.Trigger) _triggers.Add(c);

        RigidBodyShape shape;
        if (home is not null)
        {
            // Placed in the body's frame, whose origin is the body's centre of mass.
            var bodyPose = PoseOf(home.Transform);
            var inv = Quaternion.Inverse(bodyPose.Rotation);
            var com = bodyPose.Position + Vector3.Transform(home.CenterOfMass * home.Transform.LossyScale, bodyPose.Rotation);
            var at = Vector3.Transform(c.Transform.TransformPoint(c.Center) - com, inv);
            var turn = Quaternion.Normalize(inv * c.Transform.Rotation);
            shape = Place(baseShape, at, turn);
            c.Slot.Shape = shape;
            c.Slot.Home = home;
            home.Slot.Colliders!.Add(c);
            long mark = Allocated();
            home.Slot.Rigid!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            Library(mark);
            MarkMass(home);
        }
        else
        {
            shape = Place(baseShape, c.Center * scale, Quaternion.Identity);
            long mark = Allocated();
            var rb = Jw.CreateRigidBody();
            rb.Tag = c;
            rb.MotionType = MotionType.Static;
            rb.Friction = c.Friction;
            rb.Restitution = c.Bounciness;
            // Posed before the shape goes in, so the broad phase files it where it stands (ray casts
            // before the first step see it).
            rb.Position = J(c.Transform.Position);
            rb.Orientation = JQ(c.Transform.Rotation);
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Put to sleep at once: a new body starts awake, and thousands of awake statics would each
            // look for overlaps every step until deactivation caught up with them (about 1.5 s).
            rb.SetActivationState(false);
            Library(mark);
            c.Slot.Shape = shape;
            c.Slot.StaticRigid = rb;
            _newStatics.Add(c);
            c.Slot.SyncedVersion = c.Transform.Version;
            c.Slot.SyncedScale = scale;
            _statics.Add(c);
            if (c.Slot.Moved is null) ListenForMoves(c);
        }
        _byShape[shape.ShapeId] = c;
    }

    // A method of its own: the closure's captures would otherwise be made on every call of Rehome, a
    // collider hidden (a refill taken) included, not only when a listener is made.
    void ListenForMoves(Collider c)
    {
        c.Slot.Moved = () =>
        {
            if (c.Slot.MoveQueued) return;
            c.Slot.MoveQueued = true;
            _movedStatics.Add(c);
        };
        c.Transform.Moved += c.Slot.Moved;
    }

    static RigidBodyShape Place(RigidBodyShape shape, Vector3 at, Quaternion turn)
    {
        bool moved = at.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(turn.W) < 0.9999999f;
        if (!moved && !turned) return shape;
        return turned
            ? new TransformedShape(shape, J(at), JMatrix.CreateFromQuaternion(JQ(turn)))
            : new TransformedShape(shape, J(at));
    }

    void Detach(Collider c)
    {
        var shape = c.Slot.Shape;
        if (shape is null) return;
        _byShape.Remove(shape.ShapeId);
        if (c.Slot.Trigger) RemoveSame(_triggers, c);
        if (c.Slot.Home is { } home)
        {
            RemoveSame(home.Slot.Colliders!, c);
            if (home.Slot.Rigid is { } rb)
            {
                long mark = Allocated();
                rb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                Library(mark);
                MarkMass(home);
            }
        }
        else if (c.Slot.StaticRigid is { } srb)
        {
            long mark = Allocated();
            Jw.Remove(srb);
            Library(mark);
            RemoveSame(_statics, c);
            if (c.Slot.Moved is { } notice) { c.Transform.Moved -= notice; c.Slot.Moved = null; }
        }
        c.Slot.Shape = null;
        c.Slot.Home = null;
        c.Slot.StaticRigid = null;
    }

    /// <summary>
    /// Takes <paramref name="c"/> out of <paramref name="list"/> by reference: a list's own Remove asks the
    /// runtime for the element type's equality comparer, made (and allocated) the first time a
    /// collider ever leaves the world, mid-ride.
    /// </summary>
    static void RemoveSame(List<Collider> list, Collider c)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) { list.RemoveAt(i); return; }
    }

    void MarkMass(Body b)
    {
        if (b.Slot.MassDirty) return;
        b.Slot.MassDirty = true;
        _massDirty.Add(b);
    }

    static void ApplyMass(Body b, RigidBody rb)
    {
        rb.SetMassInertia(b.Mass);
        ApplyAllowedMotion(b, rb);
    }

    // ---- settings: called by Body ----

    internal void MassChanged(Body b)
    {
        if (b.Slot.Rigid is not null) MarkMass(b);
    }

    internal void SettingsChanged(Body b)
    {
        if (b.Slot.Rigid is not null) ApplySettings(b);
    }

    internal void ShapesChanged(Body b)
    {
        if (b.Slot.Rigid is not null) BodyChanged(b);
    }

    void ApplySettings(Body b)
    {
        var rb = b.Slot.Rigid!;
        float dt = _world.Time.FixedDeltaTime;
        rb.Damping = (b.LinearDampingPerStep(dt), b.AngularDampingPerStep(dt));
        rb.AffectedByGravity = b.UseGravity;
        rb.Friction = b.Friction;
        rb.Restitution = b.Bounciness;
        ApplyAllowedMotion(b, rb);
    }

    static void ApplyAllowedMotion(Body b, RigidBody rb)
    {
        var axes = MotionAxes.All;
        if ((b.FrozenRotation & RotationAxes.X) != 0) axes &= ~MotionAxes.AngularX;
        if ((b.FrozenRotation & RotationAxes.Y) != 0) axes &= ~MotionAxes.AngularY;
        if ((b.FrozenRotation & RotationAxes.Z) != 0) axes &= ~MotionAxes.AngularZ;
        if (rb.AllowedMotion != axes) rb.AllowedMotion = axes;
    }

    internal void KinematicChanged(Body b)
    {
        b.MoveTarget = null;
        b.MovedLastStep = false;
        if (b.Slot.Rigid is not { } rb)
        {
            b.PendingVelocity = b.PendingAngularVelocity = null;
            return;
        }
        // Held still when taken, and released at rest: a car let go of at a start point must not
        // carry whatever it was doing before.
        rb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Slot.MayHoldContacts = true;
        rb.Velocity = JVector.Zero;
        rb.AngularVelocity = JVector.Zero;
        b.HasPendingPush = false;
        b.PendingLinearImpulse = b.PendingAngularImpulse = Vector3.Zero;
        if (!b.IsKinematic) MarkMass(b);
    }

    internal Vector3? GetVelocity(Body b) => b.Slot.Rigid is { } rb ? V(rb.Velocity) : null;
    internal Vector3? GetAngularVelocity(Body b) => b.Slot.Rigid is { } rb ? V(rb.AngularVelocity) : null;

    internal bool SetVelocity(Body b, Vector3 v)
    {
        if (b.Slot.Rigid is not { } rb) return false;
        rb.Velocity = J(v);
        return true;
    }

    internal bool SetAngularVelocity(Body b, Vector3 w)
    {
        if (b.Slot.Rigid is not { } rb) return false;
        rb.AngularVelocity = J(Mask(b, w));
        return true;
    }

    internal bool Teleport(Body b, Vector3 v, Vector3 w)
    {
        if (b.Slot.Rigid is not { } rb) return false;
        var pose = PoseOf(b.Transform);
        SetRigidPose(b, rb, pose);
        rb.Velocity = J(v);
        rb.AngularVelocity = J(Mask(b, w));
        b.PreviousPose = b.CurrentPose = pose;
        b.Slot.SyncedVersion = b.Transform.Version;
        return true;
    }

    static Vector3 Mask(Body b, Vector3 w)
    {
        var f = b.FrozenRotation;
        if ((f & RotationAxes.X) != 0) w.X = 0;
        if ((f & RotationAxes.Y) != 0) w.Y = 0;
        if ((f & RotationAxes.Z) != 0) w.Z = 0;
        return w;
    }

    // ---- the step ----

    void IWorldSystem.FixedStep(World world) => Step();

    /// <summary>Fixed steps taken so far, and how long the last one took (the benchmarks read them).</summary>
    public long StepCount { get; private set; }

    public TimeSpan LastStepTime { get; private set; }

    /// <summary>Bodies of the simulation awake now, statics included (each costs a broad-phase search a step).</summary>
    internal int AwakeBodies
    {
        get
        {
            if (_holder is null) return 0;
            int n = 0;
            foreach (var rb in _holder.World.RigidBodies) if (rb.IsActive) n++;
            return n;
        }
    }

    internal void Step()
    {
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        StepBody();
        LastStepTime = System.Diagnostics.Stopwatch.GetElapsedTime(began);
        StepCount++;
    }

    void StepBody()
    {
        Sync();
        if (_holder is null || (_bodies.Count == 0 && _statics.Count == 0 && _previous.Count == 0)) return;
        float dt = _world.Time.FixedDeltaTime;
        var jw = _holder.World;

        SyncStatics();
        for (int i = 0; i < _bodies.Count; i++) BeforeStep(_bodies[i], dt);

        _triggerHits.Clear();
        long stepped = Allocated();
        jw.Step(dt, false);
        if (_newStatics.Count > 0) SettleNewStatics(jw, dt);
        Library(stepped);

        for (int i = 0; i < _bodies.Count; i++) AfterStep(_bodies[i]);
        ReportTouches();
    }

    // Scenery filed since the last step. The body sleeps from its first step, but its shape stays awake in
    // the broad phase, which on that step pairs it with every piece of scenery it touches; those pairs are
    // then dropped a few a step and the narrow phase walks all of them each step meanwhile (a city's
    // first two to three seconds of steps at four to six times their cost). Its shape is put to sleep
    // too, and after a scene's load the pairs the first step made are cleared out at once.
    readonly List<Collider> _newStatics = new();

    void SettleNewStatics(JWorld jw, float dt)
    {
        var tree = jw.DynamicTree;
        foreach (var c in _newStatics)
            if (c.Slot.StaticRigid is { } rb && c.Slot.Shape is { } shape && ReferenceEquals(shape.RigidBody, rb) && tree.IsActive(shape))
                tree.DeactivateProxy(shape);
        bool many = _newStatics.Count >= ManyStatics;
        _newStatics.Clear();
        if (many) DropSleepingPairs(tree, dt);
    }

    const int ManyStatics = 64;

    // The broad phase checks a slice of its pair table an update for pairs of two sleeping shapes; a
    // run of updates with nothing dropped goes once round the whole table.
    static void DropSleepingPairs(DynamicTree tree, float dt)
    {
        int count = tree.HashSetInfo.Item2, unchanged = 0;
        for (int i = 0; i < 4096 && unchanged < 160; i++)
        {
            tree.Update(false, dt);
            int now = tree.HashSetInfo.Item2;
            unchanged = now < count ? 0 : unchanged + 1;
            count = now;
        }
    }

    /// <summary>Pairs of shapes the broad phase hands the narrow phase each step.</summary>
    internal int PotentialPairs => _holder?.World.DynamicTree.HashSetInfo.Item2 ?? 0;

    // Most scenery never moves: each static collider's transform tells us when it does (a spinning
    // pick-up, a moved prop), and only those are synced (a city has thousands of statics).
    readonly List<Collider> _movedStatics = new();

    void SyncStatics()
    {
        if (_movedStatics.Count > 0 || _queuedColliders.Count > 0) ScanStatics();
    }

    void ScanStatics()
    {
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            c.Slot.MoveQueued = false;
            if (c.Slot.StaticRigid is not { } rb) continue;
            var t = c.Transform;
            if (t.Version == c.Slot.SyncedVersion) continue;
            c.Slot.SyncedVersion = t.Version;
            if (t.LossyScale != c.Slot.SyncedScale) { ColliderChanged(c); continue; }
            // Each of the two re-files the shapes in the broad phase: a pick-up turning on the spot only turns.
            var at = t.Position;
            var turn = t.Rotation;
            if (V(rb.Position) != at) rb.Position = J(at);
            if (Q(rb.Orientation) != turn) rb.Orientation = JQ(turn);
        }
        _movedStatics.Clear();
        // Resized scenery is rebuilt now rather than a step late.
        if (_queuedColliders.Count > 0) Sync();
    }

    void BeforeStep(Body b, float dt)
    {
        var rb = b.Slot.Rigid!;
        var t = b.Transform;
        if (t.Version != b.Slot.SyncedVersion)
        {
            // Moved by the game (a builder, a respawn): the body goes there, without a smear.
            var moved = PoseOf(t);
            SetRigidPose(b, rb, moved);
            b.CurrentPose = moved;
            b.Slot.SyncedVersion = t.Version;
        }
        b.PreviousPose = b.CurrentPose;

        if (b.IsKinematic)
        {
            if (b.MoveTarget is { } target)
            {
                var com = target.Position + ComOffset(b, target.Rotation);
                rb.Velocity = J((com - V(rb.Position)) / dt);
                rb.AngularVelocity = J(Mask(b, TurnRate(Q(rb.Orientation), target.Rotation, dt)));
                b.MoveTarget = null;
                b.MovedLastStep = true;
            }
            else if (b.MovedLastStep)
            {
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
                b.MovedLastStep = false;
            }
        }

        if (b.HasPendingPush)
        {
            if (!b.IsKinematic)
            {
                var lin = J(b.PendingLinearImpulse);
                rb.ApplyImpulse(lin, true);
                var ang = JVector.Transform(J(b.PendingAngularImpulse), rb.Data.InverseInertiaWorld);
                rb.AngularVelocity += J(Mask(b, V(ang)));
            }
            b.PendingLinearImpulse = b.PendingAngularImpulse = Vector3.Zero;
            b.HasPendingPush = false;
        }
    }

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    static Vector3 TurnRate(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    void AfterStep(Body b)
    {
        var rb = b.Slot.Rigid!;
        var t = b.Transform;
        var rot = Q(rb.Orientation);
        var pos = V(rb.Position) - ComOffset(b, rot);
        var pose = new Pose(pos, rot);
        if (pose != b.CurrentPose)
        {
            t.SetWorldPose(pos, rot);
            b.CurrentPose = pose;
        }
        b.Slot.SyncedVersion = t.Version;
    }

    static Pose PoseOf(Transform t) => new(t.Position, t.Rotation);

    static void SetRigidPose(Body b, RigidBody rb, Pose pose)
    {
        rb.Orientation = JQ(pose.Rotation);
        rb.Position = J(pose.Position + ComOffset(b, pose.Rotation));
    }

    /// <summary>
    /// From the object's origin to the body's centre of mass, in world space. Most bodies (traffic, crates)
    /// keep it at the origin, and their scale is then never looked up.
    /// </summary>
    static Vector3 ComOffset(Body b, Quaternion rotation) =>
        b.CenterOfMass == Vector3.Zero ? Vector3.Zero : Vector3.Transform(b.CenterOfMass * b.Transform.LossyScale, rotation);

    // ---- triggers and contacts ----

    readonly struct Touch
    {
        public Touch(SceneObject a, int sa, SceneObject b, int sb, bool trigger)
        {
            if (sa <= sb) { A = a; B = b; Lo = sa; Hi = sb; }
            else { A = b; B = a; Lo = sb; Hi = sa; }
            Trigger = trigger;
        }

        public readonly SceneObject A, B;
        public readonly int Lo, Hi;
        public readonly bool Trigger;

        public int CompareTo(in Touch o) => Lo != o.Lo ? Lo.CompareTo(o.Lo) : Hi != o.Hi ? Hi.CompareTo(o.Hi) : Trigger.CompareTo(o.Trigger);
    }

    // Sorting through an IComparer makes a new delegate each call; with one kept here, a car or a crate
    // resting on the road costs nothing per step.
    static readonly Comparison<Touch> TouchOrder = (x, y) => x.CompareTo(y);

    static (SceneObject Obj, int Serial) Speaker(Collider c) =>
        c.Slot.Trigger || c.Slot.Home is null ? (c.Object, c.Slot.Serial) : (c.Slot.Home.Object, c.Slot.Home.Slot.Serial);

    void AddTouch(Collider a, Collider b, bool trigger)
    {
        var (oa, sa) = Speaker(a);
        var (ob, sb) = Speaker(b);
        if (ReferenceEquals(oa, ob)) return;
        _current.Add(new Touch(oa, sa, ob, sb, trigger));
    }

    void ReportTouches()
    {
        _current.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            // The library makes contacts only where a dynamic body takes part, and lists each on both its
            // bodies (a pair found twice is kept once below): thirty traffic cars need not be asked.
            ref var slot = ref _bodies[i].Slot;
            if (_bodies[i].IsKinematic)
            {
                if (!slot.MayHoldContacts) continue;
                if (slot.Rigid!.Contacts.Count == 0) { slot.MayHoldContacts = false; continue; }
            }
            else slot.MayHoldContacts = true;
            foreach (var arbiter in slot.Rigid!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (data.UsageMask == 0) continue;
                if (_byShape.TryGetValue(data.Key.Key1, out var a) && _byShape.TryGetValue(data.Key.Key2, out var b))
                    AddTouch(a, b, trigger: false);
            }
        }
        for (int i = 0; i < _triggerHits.Count; i++) AddTouch(_triggerHits[i].A, _triggerHits[i].B, trigger: true);
        if (_triggers.Count > 0) FindKinematicTriggerTouches();

        _current.Sort(TouchOrder);
        // One touch per pair of objects, however many shapes meet.
        int w = 0;
        for (int i = 0; i < _current.Count; i++)
            if (w == 0 || _current[w - 1].Lo != _current[i].Lo || _current[w - 1].Hi != _current[i].Hi)
                _current[w++] = _current[i];
        _current.RemoveRange(w, _current.Count - w);

        var contacts = _world.Contacts;
        // Ends first: pairs of the last step that are gone (a pair the hub already ended is passed over there).
        int p = 0, q = 0;
        while (p < _previous.Count)
        {
            var old = _previous[p];
            while (q < _current.Count && (_current[q].Lo < old.Lo || (_current[q].Lo == old.Lo && _current[q].Hi < old.Hi))) q++;
            bool still = q < _current.Count && _current[q].Lo == old.Lo && _current[q].Hi == old.Hi;
            if (!still) contacts.End(old.A, old.B);
            p++;
        }
        // Then begins: a touch the hub does not hold, between objects still present. Asking the hub (and
        // not the last step) also begins again a touch the hub ended when an object was hidden and shown.
        for (int i = 0; i < _current.Count; i++)
        {
            var t = _current[i];
            if (!Present(t.A) || !Present(t.B) || contacts.IsTouching(t.A, t.B)) continue;
            contacts.Begin(t.A, t.B, t.Trigger);
        }
        (_previous, _current) = (_current, _previous);
    }

    static bool Present(SceneObject o) => o.IsLive && o.ActiveInHierarchy;

    // The library tests only pairs with a dynamic body; a kinematic body (traffic on a path) meeting a
    // static or kinematic trigger is looked for here.
    void FindKinematicTriggerTouches()
    {
        var tree = Jw.DynamicTree;
        _triggerBoxCount = -1; // gathered when the first kinematic body asks
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.IsKinematic) continue;
            var cols = body.Slot.Colliders!;
            for (int k = 0; k < cols.Count; k++)
            {
                var mine = cols[k];
                var shape = mine.Slot.Shape!;
                if (!mine.Slot.Trigger)
                {
                    FindTriggersTouching(body, mine, shape);
                    continue;
                }
                // A trigger carried by a kinematic body meets anything that is not dynamic: the broad phase says what is near.
                _queryHits.Clear();
                var box = shape.WorldBoundingBox;
                long queried = Allocated();
                tree.Query(_queryHits, box);
                Library(queried);
                for (int h = 0; h < _queryHits.Count; h++)
                {
                    if (_queryHits[h] is not RigidBodyShape other || !_byShape.TryGetValue(other.ShapeId, out var oc)) continue;
                    if (!mine.Slot.Trigger && !oc.Slot.Trigger) continue;
                    var orb = other.RigidBody;
                    if (ReferenceEquals(orb, body.Slot.Rigid) || orb.MotionType == MotionType.Dynamic) continue;
                    // Two kinematic bodies would find each other twice: the one that joined first looks.
                    if (orb.MotionType == MotionType.Kinematic && orb.Tag is Body ob && ob.Slot.Serial < body.Slot.Serial) continue;
                    var myRb = body.Slot.Rigid!;
                    var ori1 = myRb.Orientation; var ori2 = orb.Orientation;
                    var pos1 = myRb.Position; var pos2 = orb.Position;
                    if (NarrowPhase.Overlap(shape, other, ori1, ori2, pos1, pos2)) AddTouch(mine, oc, trigger: true);
                }
            }
        }
        // Nothing of this step's scene is held on to.
        if (_triggerBoxCount > 0) Array.Clear(_triggerBoxes, 0, _triggerBoxCount);
    }

    // The boxes of the triggers a kinematic body can meet (those not on a dynamic body), gathered once a
    // step side by side: thirty traffic cars each looking over ten triggers then read one short array.
    struct TriggerBox
    {
        public JBoundingBox Box;
        public Collider Collider;
        public RigidBodyShape Shape;
        public RigidBody Rigid;
    }

    TriggerBox[] _triggerBoxes = new TriggerBox[16];
    int _triggerBoxCount;

    void GatherTriggerBoxes()
    {
        if (_triggerBoxes.Length < _triggers.Count) _triggerBoxes = new TriggerBox[_triggers.Count * 2];
        int n = 0;
        for (int t = 0; t < _triggers.Count; t++)
        {
            var oc = _triggers[t];
            if (oc.Slot.Shape is not { } other || other.RigidBody is not { } orb || orb.MotionType == MotionType.Dynamic) continue;
            _triggerBoxes[n++] = new TriggerBox { Box = other.WorldBoundingBox, Collider = oc, Shape = other, Rigid = orb };
        }
        _triggerBoxCount = n;
    }

    /// <summary>The triggers a kinematic body's plain collider overlaps, by their boxes first (a pair found twice is kept once).</summary>
    void FindTriggersTouching(Body body, Collider mine, RigidBodyShape shape)
    {
        if (_triggerBoxCount < 0) GatherTriggerBoxes();
        if (_triggerBoxCount == 0) return;
        var box = shape.WorldBoundingBox;
        var myRb = body.Slot.Rigid!;
        for (int t = 0; t < _triggerBoxCount; t++)
        {
            ref var tb = ref _triggerBoxes[t];
            ref var ob = ref tb.Box;
            if (box.Max.X < ob.Min.X || box.Min.X > ob.Max.X || box.Max.Y < ob.Min.Y || box.Min.Y > ob.Max.Y ||
                box.Max.Z < ob.Min.Z || box.Min.Z > ob.Max.Z) continue;
            if (ReferenceEquals(tb.Rigid, myRb)) continue;
            if (NarrowPhase.Overlap(shape, tb.Shape, myRb.Orientation, tb.Rigid.Orientation, myRb.Position, tb.Rigid.Position)) AddTouch(mine, tb.Collider, trigger: true);
        }
    }

    sealed class TriggerFilter : INarrowPhaseFilter
    {
        readonly PhysicsSystem _p;
        public TriggerFilter(PhysicsSystem p) => _p = p;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (_p._triggers.Count == 0) return true;
            if (!_p._byShape.TryGetValue(shapeA.ShapeId, out var a) || !_p._byShape.TryGetValue(shapeB.ShapeId, out var b)) return true;
            if (!a.Slot.Trigger && !b.Slot.Trigger) return true;
            // Overlap noted, no push: that is what makes it a trigger.
            _p._triggerHits.Add((a, b));
            return false;
        }
    }

    // ---- ray casts ----

    /// <summary>
    /// The nearest collider the ray strikes within <paramref name="maxDistance"/>, passing over those the
    /// filter refuses. Allocates nothing when the filter's delegate is kept.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, in RayFilter filter, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!float.IsFinite(len + origin.X + origin.Y + origin.Z) || len < 1e-9f || !(maxDistance > 0))
        {
            _world.Log.Write($"physics: refused ray cast from {origin} along {direction} for {maxDistance}");
            return false;
        }
        Sync();
        if (_holder is null) return false;
        var dir = direction / len;
        _rayFilter = filter;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        long cast = Allocated();
        try
        {
            found = _holder.World.DynamicTree.RayCast(J(origin), J(dir), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        }
        finally { _rayFilter = default; Library(cast); }
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var c)) return false;
        hit = new RayHit(origin + dir * lambda, V(normal), lambda, c);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        Raycast(origin, direction, maxDistance, RayFilter.Default, out hit);

    bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) && _rayFilter.Allows(c);

    // ---- drawing ----

    /// <summary>
    /// The matrix to draw <paramref name="t"/> with: its transform, except that an object moved by a body
    /// (the body's own or anything under it: wheels, a driver) is placed by the body's pose blended
    /// between the last two fixed steps. Game logic keeps reading the transform.
    /// </summary>
    public Matrix4x4 DrawMatrix(Transform t)
    {
        if (_bodyByTransform.Count == 0) return t.LocalToWorld;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (!_bodyByTransform.TryGetValue(p, out var b)) continue;
            var blended = b.InterpolatedPose.ToMatrix(p.LossyScale);
            if (ReferenceEquals(p, t)) return blended;
            Matrix4x4.Invert(p.LocalToWorld, out var inv);
            return t.LocalToWorld * inv * blended;
        }
        return t.LocalToWorld;
    }

    // ---- conversions ----

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The library's world keeps its memory outside the managed heap: freed with the world that owns it.</summary>
    sealed class JitterHolder
    {
        public readonly JWorld World = new();

        ~JitterHolder()
        {
            try { World.Dispose(); }
            catch (Exception) { /* nothing to be done at collection time */ }
        }
    }
}
