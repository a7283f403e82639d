using System.Runtime.CompilerServices;
using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.TestKit;

/// <summary>
/// What a level scene run headless shares, taxi, parking or stunt: the world made (or given), the
/// ad service started first when asked, the car and weather chosen as the menu writes them, time run,
/// the car made to touch things.
/// </summary>
public abstract class LevelWorld : IDisposable
{
    protected LevelWorld(GameWorld? world, int vehicle, int weather, bool withAds)
    {
        G = world ?? new GameWorld();
        if (withAds)
        {
            // The ad service is made by the first scene and kept alive, as when the app starts.
            World.Scenes.Load(0);
            World.ApplyPending();
        }
        Store.SetInt(SavedKeys.Vehicle_No, vehicle);
        Store.SetInt(SavedKeys.Weather, weather);
    }

    public GameWorld G { get; }
    public World World => G.World;
    public Engine.Storage.SettingsStore Store => G.Store;

    /// <summary>The chosen car of the loaded level.</summary>
    public abstract SceneObject Car { get; }

    public Body Body => Car.GetComponent<Body>()!;
    public double Now => World.Time.Time;

    /// <summary>Game time of the last <see cref="Touch"/>.</summary>
    public double TouchedAt { get; private set; }

    public void Frames(int n) => G.Host.RunFrames(n);
    public void Run(double seconds) => G.Host.RunSeconds(seconds);

    /// <summary>Runs until <paramref name="condition"/> holds, failing with its words past <paramref name="capSeconds"/>; the seconds it took.</summary>
    public double RunUntil(Func<bool> condition, double capSeconds, [CallerArgumentExpression(nameof(condition))] string? what = null) =>
        G.Host.RunUntil(condition, capSeconds, what);

    /// <summary>The car starts touching <paramref name="other"/>, as the physics would report it.</summary>
    public void Touch(SceneObject other)
    {
        TouchedAt = Now;
        World.Contacts.Begin(Car, other, other.GetComponent<Collider>()?.IsTrigger ?? false);
        World.ApplyPending();
    }

    public void Untouch(SceneObject other)
    {
        World.Contacts.End(Car, other);
        World.ApplyPending();
    }

    /// <summary>Any object of the scene, hidden or shown, by its path's tail ("Level_0/Route/Pick").</summary>
    public SceneObject Obj(string path) => G.Obj(path);

    public bool Shown(string path) => G.Shown(path);

    public int Events(string name) => G.Events.Count(e => e.Name == name);

    public int LogCount(string text) => G.LogCount(text);

    public void Dispose()
    {
        G.Dispose();
        GC.SuppressFinalize(this);
    }
}
