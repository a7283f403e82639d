using System.Numerics;

namespace Fareway.Engine;

/// <summary>Rotation axes (world X, Y, Z) a body may not turn about.</summary>
[Flags]
public enum RotationAxes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    /// <summary>Keeps only yaw: a body that may turn left and right but never tips.</summary>
    XZ = X | Z,
    All = X | Y | Z,
}

/// <summary>A position and rotation in world space.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public Matrix4x4 ToMatrix(Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>
/// A rigid body: the physics moves this object (and the colliders on it and below it) under gravity,
/// contacts and the forces the game adds. Mass, drag and the rest can be changed at any time.
/// <para>
/// The object's transform holds the pose of the latest fixed step, which is what game logic should read.
/// Drawing should use <see cref="InterpolatedPose"/> (or <see cref="PhysicsSystem.DrawMatrix"/>), which
/// blends the last two fixed steps so motion is smooth at any frame rate.
/// </para>
/// <para>
/// Moving the transform from outside moves the body there (its velocity kept); <see cref="Teleport"/>
/// also sets the velocity. A kinematic body is held where it is put: it ignores gravity and pushes,
/// moves only at the velocity it is given or to the pose given to <see cref="MoveTo"/>, and shoves
/// dynamic bodies it runs into.
/// </para>
/// </summary>
public sealed class Body : Behaviour
{
    float _mass = 1f, _drag, _angularDrag = 0.05f, _friction = 0.5f, _bounciness;
    bool _isKinematic, _useGravity = true;
    RotationAxes _frozen;
    Vector3 _centerOfMass;

    internal PhysicsSystem.BodySlot Slot;

    // Pushes asked for before the next step, applied as velocity changes at its start (so a force given
    // in a fixed step acts in that step, not one late).
    internal Vector3 PendingLinearImpulse, PendingAngularImpulse;
    internal bool HasPendingPush;

    // A velocity asked for before the body joined the simulation.
    internal Vector3? PendingVelocity, PendingAngularVelocity;

    // Kinematic moves: the target pose of the coming step, and whether the last step was such a move.
    internal Pose? MoveTarget;
    internal bool MovedLastStep;

    // Poses at the last two fixed steps, for drawing in between.
    internal Pose PreviousPose, CurrentPose;

    /// <summary>Total mass in kg (shapes share it by their volume).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Refuse($"mass {value}"); return; }
            _mass = value;
            MassChanged();
        }
    }

    /// <summary>Held still by the physics, moved only by the game. Releasing it clears its velocity.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Physics?.KinematicChanged(this);
        }
    }

    /// <summary>Air drag per second: the share of speed lost per second at small rates (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); SettingsChanged(); } }

    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); SettingsChanged(); } }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; SettingsChanged(); } }

    public float Friction { get => _friction; set { _friction = MathF.Max(0, value); SettingsChanged(); } }

    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0, 1); SettingsChanged(); } }

    /// <summary>World axes the body may not turn about.</summary>
    public RotationAxes FrozenRotation { get => _frozen; set { _frozen = value & RotationAxes.All; SettingsChanged(); } }

    /// <summary>The point it turns about and gravity pulls at, in the object's space (a car's sits low).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Refuse($"centre of mass {value}"); return; }
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            Physics?.ShapesChanged(this);
        }
    }

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Physics?.GetVelocity(this) ?? PendingVelocity ?? Vector3.Zero;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Refuse($"velocity {value}"); return; }
            if (Physics is { } p && p.SetVelocity(this, value)) return;
            PendingVelocity = value;
        }
    }

    /// <summary>World angular velocity, radians per second about each axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Physics?.GetAngularVelocity(this) ?? PendingAngularVelocity ?? Vector3.Zero;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Refuse($"angular velocity {value}"); return; }
            if (Physics is { } p && p.SetAngularVelocity(this, value)) return;
            PendingAngularVelocity = value;
        }
    }

    /// <summary>Velocity of the body's material at a world point (a wheel's contact patch).</summary>
    public Vector3 PointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>The centre of mass in world space, at the latest fixed step.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(_centerOfMass);

    /// <summary>True while the body takes part in the simulation (shown, enabled, in a live world).</summary>
    public bool IsSimulated => Slot.Rigid is not null;

    /// <summary>Pose between the last two fixed steps, by how far the clock is towards the next one.</summary>
    public Pose InterpolatedPose
    {
        get
        {
            if (!IsSimulated) return new Pose(Transform.Position, Transform.Rotation);
            float t = Time.FixedStepFraction;
            return new Pose(Vector3.Lerp(PreviousPose.Position, CurrentPose.Position, t),
                Quaternion.Slerp(PreviousPose.Rotation, CurrentPose.Rotation, t));
        }
    }

    /// <summary>Pushes with a force in newtons through the centre of mass for the coming fixed step.</summary>
    public void AddForce(Vector3 force) => AddImpulse(force * Time.FixedDeltaTime);

    /// <summary>Pushes with a force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) =>
        AddImpulseAtPosition(force * Time.FixedDeltaTime, worldPoint);

    /// <summary>A sudden push in N·s through the centre of mass (a blow, a jump).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!Finite(impulse, "impulse")) return;
        PendingLinearImpulse += impulse;
        HasPendingPush = true;
    }

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (!Finite(impulse, "impulse") || !Finite(worldPoint, "impulse point")) return;
        PendingLinearImpulse += impulse;
        PendingAngularImpulse += Vector3.Cross(worldPoint - WorldCenterOfMass, impulse);
        HasPendingPush = true;
    }

    /// <summary>A turning force in N·m about world axes for the coming fixed step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!Finite(torque, "torque")) return;
        PendingAngularImpulse += torque * Time.FixedDeltaTime;
        HasPendingPush = true;
    }

    /// <summary>
    /// Puts the body at a pose at once, with the given velocities (none by default): no sweep through
    /// what lies between, no smear in the drawing.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, Vector3 velocity = default, Vector3 angularVelocity = default)
    {
        if (!Finite(position, "teleport position") || !Finite(velocity, "teleport velocity") ||
            !Finite(angularVelocity, "teleport angular velocity")) return;
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            Refuse($"teleport rotation {rotation}");
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        MoveTarget = null;
        PendingLinearImpulse = PendingAngularImpulse = Vector3.Zero;
        HasPendingPush = false;
        Transform.SetPositionAndRotation(position, rotation);
        if (Physics is { } p && p.Teleport(this, velocity, angularVelocity)) return;
        PendingVelocity = velocity;
        PendingAngularVelocity = angularVelocity;
    }

    /// <summary>
    /// Kinematic bodies: arrive at this pose by the end of the coming fixed step, moving (and pushing)
    /// on the way. Dynamic bodies refuse it: they are moved by forces or <see cref="Teleport"/>.
    /// </summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        if (!_isKinematic) { Refuse("MoveTo on a body that is not kinematic"); return; }
        if (!Finite(position, "move position") || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) ||
            rotation.LengthSquared() < 1e-12f)
        {
            Refuse($"move to {position} {rotation}");
            return;
        }
        MoveTarget = new Pose(position, Quaternion.Normalize(rotation));
    }

    PhysicsSystem? Physics => Created && IsLive ? World.Physics : null;

    void MassChanged() => Physics?.MassChanged(this);
    void SettingsChanged() => Physics?.SettingsChanged(this);

    bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X + v.Y + v.Z)) return true;
        Refuse($"{what} {v}");
        return false;
    }

    void Refuse(string what) => World.Log.Write($"body '{(Created ? Name : "?")}': refused {what}");

    internal float LinearDampingPerStep(float dt) => DampingPerStep(_drag, dt);
    internal float AngularDampingPerStep(float dt) => DampingPerStep(_angularDrag, dt);

    // The share of velocity lost in one step of dt for a drag rate: v' = v / (1 + drag dt).
    static float DampingPerStep(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    protected internal override void OnEnable() => World.Physics.BodyChanged(this);
    protected internal override void OnDisable() => World.Physics.BodyChanged(this);
    protected internal override void OnDestroy() => World.Physics.BodyChanged(this);
}
