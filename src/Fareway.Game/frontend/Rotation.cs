using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Frontend;

/// <summary>
/// The showroom camera: keeps its object on a sphere around <see cref="target"/>. Dragging swings it
/// round and up or down; when nobody drags it turns slowly by itself. A press and release that moved
/// little, or along one axis only, ends the drag at once; a diagonal flick lets it run one tick longer.
/// </summary>
/// <remarks>
/// <see cref="y"/> is the elevation: positive looks down on the target from above. The desktop has a
/// single pointer, so the several-fingers rule of touch screens never applies here.
/// </remarks>
public sealed class Rotation : Behaviour
{
    /// <summary>Mouse movement axes read a tenth of the pixels moved, up positive.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    public SceneObject? target;
    public float distance = 40f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float rotationSpeed;
    public float x;
    public float y;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public float counter;
    public Vector3 mouseDownPosition, mouseUpPosition;
    public float xMouseMoved, yMouseMoved;

    public static bool isDrag;
    public static Rotation? instance;

    protected override void OnCreate()
    {
        if (instance is null || !instance.IsLive) instance = this;
    }

    protected override void OnStart()
    {
        isDrag = false;
        var euler = Transform.EulerAngles;
        y = -Signed(euler.X);
        x = Signed(euler.Y);
        if (GetComponent<Body>() is { } body) body.FrozenRotation = RotationAxes.All;
        Place();
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>Wraps an angle once into -360..360, then keeps it within the limits (the lower one wins if they cross).</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathF.Max(MathF.Min(angle, max), min);
    }

    protected override void OnLateUpdate()
    {
        if (target is null) return;
        if (isDrag)
        {
            var delta = World.Input.PointerDelta;
            float mx = delta.X * MouseAxisPerPixel, my = -delta.Y * MouseAxisPerPixel;
            x += mx * xSpeed * 0.02f;
            y -= my * ySpeed * 0.02f;
        }
        else x += rotationSpeed * (Time.DeltaTime * xSpeed * 0.02f);
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Place();
    }

    void Place()
    {
        // Our forward axis is -Z, so the camera sits behind itself along it to face the target.
        rotation = MathUtil.FromEulerDegrees(-y, x, 0f);
        var targetAt = target?.Transform.Position ?? Vector3.Zero;
        position = Vector3.Transform(new Vector3(0f, 0f, distance), rotation) + targetAt;
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    // ---- pointer events of the drag area ----

    public void OnPointerDown(PointerEventData e) => mouseDownPosition = new Vector3(e.Position, 0f);

    public void OnDrag(PointerEventData e)
    {
        CancelCalls(nameof(StartCounting));
        counter = 0f;
        isDrag = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        mouseUpPosition = new Vector3(e.Position, 0f);
        xMouseMoved = MathF.Abs(mouseUpPosition.X - mouseDownPosition.X);
        yMouseMoved = MathF.Abs(mouseUpPosition.Y - mouseDownPosition.Y);
        if (xMouseMoved >= 5f && yMouseMoved >= 5f) CallRepeating(StartCounting, 0.02f, 0.02f);
        else isDrag = false;
    }

    /// <summary>Wired to the drag area's pointer events by the scene.</summary>
    public void Listen(PointerTrigger area)
    {
        area.PointerDown += OnPointerDown;
        area.Drag += OnDrag;
        area.PointerUp += OnPointerUp;
    }

    public void StartCounting()
    {
        counter += Time.DeltaTime;
        if (counter > 0.01f) isDrag = false;
    }
}
