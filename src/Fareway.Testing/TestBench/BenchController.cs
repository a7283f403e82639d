using System.Collections;
using Fareway.Engine;
using Fareway.Services.Analytics;

namespace Fareway.Testing.TestBench;

/// <summary>Drives the bench: a dispatcher for its buttons, a delayed save, a counter the Space key bumps.</summary>
public sealed class BenchController : Behaviour
{
    /// <summary>Class-level, so scripts can read and set a shared value as well as instance fields.</summary>
    public static int visits;

    public int count;
    public float speed = 1.5f;
    public string greeting = "hello";
    public TextLabel? m_counterLabel, m_nameLabel;
    public TextInput? m_nameInput;
    public SceneObject? Panel;
    public Animator? door;
    public SoundSource? horn;

    protected override void OnCreate()
    {
        visits++;
        if (m_nameInput is not null) m_nameInput.OnValueChanged += text => { if (m_nameLabel is not null) m_nameLabel.Text = "Hello, " + text; };
    }

    protected override void OnStart()
    {
        door?.Play("Closed");
        Log("bench started");
    }

    protected override void OnUpdate()
    {
        if (World.Input.WentDown(Key.Space)) Add(1);
    }

    public void Bench_Function(string name)
    {
        switch (name)
        {
            case "Add":
                Add(1);
                horn?.Play();
                World.GetService<AnalyticsRecorder>()?.LogEvent("bench_add");
                break;
            case "Reset": count = 0; Show(); break;
            case "Open": Panel?.SetActive(true); break;
            case "Close": Panel?.SetActive(false); break;
        }
    }

    public void Add(int n)
    {
        count += n;
        Show();
    }

    public void OpenDoor() => door?.Play("Open");

    /// <summary>Saves the count after a second of game time: stretches with the time scale.</summary>
    public void SaveLater() => StartRoutine(SaveAfter(1f));

    IEnumerator SaveAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        World.Store.SetInt("BenchCount", count);
        World.Store.Flush();
        Log($"saved count {count}");
    }

    public void SetTimeScale(float scale) => World.Time.TimeScale = scale;

    void Show()
    {
        if (m_counterLabel is not null) m_counterLabel.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
