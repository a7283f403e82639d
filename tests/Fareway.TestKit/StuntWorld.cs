using System.Runtime.CompilerServices;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Game.Stunt;

namespace Fareway.TestKit;

/// <summary>
/// The real stunt scene (build scene 3), loaded as the menu's stunt list leaves things: "Level_No",
/// "Vehicle_No" and "Weather" written and the menu's <see cref="Menu.level_num"/> set, run headless.
/// </summary>
public sealed class StuntWorld : IDisposable
{
    public StuntWorld(int course, int vehicle = 1, int weather = 0, bool withAds = false, GameWorld? world = null)
    {
        G = world ?? new GameWorld();
        if (withAds)
        {
            World.Scenes.Load(0);
            World.ApplyPending();
        }
        Store.SetInt(SavedKeys.Vehicle_No, vehicle);
        Store.SetInt(SavedKeys.Weather, weather);
        Load(course);
    }

    public GameWorld G { get; }
    public World World => G.World;
    public Engine.Storage.SettingsStore Store => G.Store;

    /// <summary>Loads the stunt scene for <paramref name="course"/> and runs its first frame.</summary>
    public void Load(int course)
    {
        Store.SetInt(SavedKeys.Level_No, course);
        Menu.level_num = course;
        World.Scenes.Load(3);
        World.ApplyPending();
        G.Host.RunFrames(1);
        Assert.Empty(World.Errors);
    }

    public StuntManager Sm => StuntManager._inst ?? throw new InvalidOperationException("no stunt manager");
    public SceneObject Car => Sm.Car ?? throw new InvalidOperationException("no car");
    public Body Body => Car.GetComponent<Body>()!;
    public double Now => World.Time.Time;
    public double RealNow => World.Time.RealTime;

    public void Frames(int n) => G.Host.RunFrames(n);
    public void Run(double seconds) => G.Host.RunSeconds(seconds);

    public double RunUntil(Func<bool> condition, double capSeconds, [CallerArgumentExpression(nameof(condition))] string? what = null) =>
        G.Host.RunUntil(condition, capSeconds, what);

    /// <summary>The car starts touching <paramref name="other"/>, as the physics would report it.</summary>
    public void Touch(SceneObject other)
    {
        World.Contacts.Begin(Car, other, other.GetComponent<Collider>()?.IsTrigger ?? false);
        World.ApplyPending();
    }

    /// <summary>The shown course's first zone tagged <paramref name="tag"/>.</summary>
    public SceneObject Zone(string tag) =>
        Sm.Levels[Sm.Levelno].GetComponentsInChildren<Collider>(includeHidden: true).Select(c => c.Object).First(o => o.Tag == tag);

    public void Dispose() => G.Dispose();
}
