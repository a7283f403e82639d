using System.Collections;

namespace Fareway.Engine.Tests.Core;

/// <summary>Small helpers shared by the core tests: a world with one loaded scene and a frame pump.</summary>
static class CoreKit
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>A world whose build list holds <paramref name="build"/> as "Boot", already loaded.</summary>
    public static World Loaded(Action<Scene> build)
    {
        var w = new World();
        w.Scenes.AddToBuildList("Boot", build);
        w.Scenes.Load(0);
        w.EndFrame();
        return w;
    }

    public static void Frames(this World w, int count, double seconds = Frame)
    {
        for (int i = 0; i < count; i++) w.Step(seconds);
    }

    /// <summary>Steps until <paramref name="done"/> holds; returns how many frames that took, or -1.</summary>
    public static int FramesUntil(this World w, Func<bool> done, int limit = 2000)
    {
        for (int i = 1; i <= limit; i++)
        {
            w.Step(Frame);
            if (done()) return i;
        }
        return -1;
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
