using System.Collections;
using System.Runtime.CompilerServices;
using Fareway.Engine.Hosting;

namespace Fareway.Engine.Tests.Core;

/// <summary>Small helpers shared by the core tests: a world with one loaded scene and a frame pump.</summary>
static class CoreKit
{
    public const double Frame = 1.0 / 60.0;

    // One host per world and frame length, kept for the world's life: stepping through it allocates
    // nothing, so the allocation checks measure the world alone.
    static readonly ConditionalWeakTable<World, List<HeadlessHost>> s_hosts = new();

    /// <summary>The headless host that runs <paramref name="w"/> at frames of <paramref name="frame"/> seconds.</summary>
    public static HeadlessHost Headless(this World w, double frame = Frame)
    {
        var hosts = s_hosts.GetValue(w, static _ => new List<HeadlessHost>(1));
        foreach (var h in hosts)
            if (h.FrameLength == frame) return h;
        var host = new HeadlessHost(w, frame);
        hosts.Add(host);
        return host;
    }

    /// <summary>A world whose build list holds <paramref name="build"/> as "Boot", already loaded.</summary>
    public static World Loaded(Action<Scene> build)
    {
        var w = new World();
        w.Scenes.AddToBuildList("Boot", build);
        w.Scenes.Load(0);
        w.EndFrame();
        return w;
    }

    public static void Frames(this World w, int count, double seconds = Frame) => w.Headless(seconds).RunFrames(count);

    /// <summary>Runs frames until <paramref name="done"/> holds; returns how many that took, or -1 past <paramref name="limit"/>.</summary>
    public static int FramesUntil(this World w, Func<bool> done, int limit = 2000)
    {
        long start = w.Time.FrameCount;
        return w.Headless().TryRunUntil(done, limit * Frame) ? (int)(w.Time.FrameCount - start) : -1;
    }
}

/// <summary>Writes every callback it gets, as "Name.Callback", into a list shared by the fixture.</summary>
class Recorder : Behaviour
{
    public List<string> Calls = null!;
    public bool RecordSteps = true;
    public Action<Recorder>? OnUpdateDo;

    void Add(string what) => Calls.Add($"{Name}.{what}");

    protected internal override void OnCreate() => Add("Create");
    protected internal override void OnEnable() => Add("Enable");
    protected internal override void OnDisable() => Add("Disable");
    protected internal override void OnStart() => Add("Start");
    protected internal override void OnDestroy() => Add("Destroy");
    protected internal override void OnFixedUpdate() { if (RecordSteps) Add("Fixed"); }
    protected internal override void OnUpdate() { if (RecordSteps) Add("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void OnLateUpdate() { if (RecordSteps) Add("Late"); }
    protected internal override void OnTriggerEnter(SceneObject other) => Add("Enter:" + other.Name);
    protected internal override void OnTriggerStay(SceneObject other) => Add("Stay:" + other.Name);
    protected internal override void OnTriggerExit(SceneObject other) => Add("Exit:" + other.Name);
    protected internal override void OnContactBegin(SceneObject other) => Add("Begin:" + other.Name);
    protected internal override void OnContactEnd(SceneObject other) => Add("End:" + other.Name);
}

/// <summary>A behaviour with no overridden steps, to host routines and timed calls.</summary>
sealed class Host : Behaviour
{
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
