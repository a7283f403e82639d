/*
 * Runs a one-way sequence on two timed routines and a flag. OnStart launches Captain, whose wait
 * ends by setting MoveTowords; from then on OnUpdate moves the figure through PathWalk.Step, with
 * count holding the current point. Arrival clears the flag and launches Door, which works on the
 * door and animator held by Captain_Car_Control and finally shows the GameManager's canvas.
 */
using System.Collections;
using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.Game.Characters;

/// <summary>
/// The walking driver: after a fixed delay walks a path of points to the car's door, opens it, gets in
/// and rides along, then brings the in-game controls back.
/// </summary>
public sealed class Captain_anim : Behaviour
{
    public static Captain_anim? _instance;

    bool MoveTowords;
    public float Distance = 0.3f;
    /// <summary>
    /// Needs at least one point and no nulls: Step returns false otherwise, so Door would not start
    /// and the canvas would stay as it was.
    /// </summary>
    public Transform?[] MoveToW = Array.Empty<Transform?>();
    public float speed = 1.6f;
    public int count;
    public Transform? Look;
    public Transform? WalkToward;
    public Transform? Car;
    public Animator? Boy_Animator;
    public string Idle = "Idle", Walk = "Walk", Enter = "Enter";

    public bool IsWalking => MoveTowords;

    protected override void OnStart()
    {
        if (_instance is null || !_instance.IsLive) _instance = this;
        int level = GameManager.instance?.levelnum ?? 0;
        // Without a GameManager the level counts as 0, which gives Idle.
        PathWalk.Play(Boy_Animator, level < 25 ? Idle : Enter);
        StartRoutine(Captain());
    }

    IEnumerator Captain()
    {
        yield return Wait.Seconds(4f);
        MoveTowords = true;
        PathWalk.Play(Boy_Animator, Walk);
    }

    protected override void OnUpdate()
    {
        if (!MoveTowords) return;
        if (PathWalk.Step(Transform, MoveToW, ref count, speed, Distance, Time.DeltaTime, Boy_Animator, Walk))
        {
            PathWalk.Play(Boy_Animator, Enter);
            StartRoutine(Door());
            PathWalk.Face(Transform, Look);
            // Stops the stepping, so Door starts once rather than on each later frame within
            // reach.
            MoveTowords = false;
        }
    }

    IEnumerator Door()
    {
        yield return Wait.Seconds(1.1f);
        var driver = Captain_Car_Control._instance;
        if (driver?.Car_Left_door?.GetComponent<Animator>() is { } door) door.Enabled = true;
        driver?.anim?.SetBool("Pick", true);
        PathWalk.Ride(Transform, Car);
        // The canvas appears about 4.2 s after arrival: 1.1 + 3.1.
        yield return Wait.Seconds(3.1f);
        GameManager.instance?.Canvas?.SetActive(true);
    }
}
