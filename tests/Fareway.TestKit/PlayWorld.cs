using System.Numerics;
using System.Runtime.CompilerServices;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Play;

namespace Fareway.TestKit;

/// <summary>
/// The real "GamePlay" scene, loaded as the menu would leave things (the keys written and the menu's
/// level number set), run headless at 1/60 s frames.
/// </summary>
public sealed class PlayWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public PlayWorld(int level, int vehicle = 1, int weather = 0, bool withAds = false)
    {
        G = new GameWorld();
        if (withAds)
        {
            // The ad service is made by the first scene and kept alive, as when the app starts.
            World.Scenes.Load(0);
            World.ApplyPending();
        }
        Store.SetInt(SavedKeys.Vehicle_No, vehicle);
        Store.SetInt(SavedKeys.Weather, weather);
        LoadLevel(level);
    }

    public GameWorld G { get; }
    public World World => G.World;
    public Engine.Storage.SettingsStore Store => G.Store;

    /// <summary>Loads "GamePlay" for <paramref name="level"/>; nothing has run a frame yet.</summary>
    public void LoadLevel(int level)
    {
        Store.SetInt(SavedKeys.Level_No, level);
        Menu.levelnum = level;
        World.Scenes.Load("GamePlay");
        World.ApplyPending();
        Assert.Empty(World.Errors);
    }

    public GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("no level manager");
    public SceneObject Car => Gm.vehiclesctd ?? throw new InvalidOperationException("no vehicle");
    public Body Body => Car.GetComponent<Body>()!;
    public Control Ride => Car.GetComponent<Control>()!;
    public double Now => World.Time.Time;

    /// <summary>Game time of the last <see cref="Touch"/>.</summary>
    public double TouchedAt { get; private set; }

    public void Frames(int n) => G.Host.RunFrames(n);
    public void Run(double seconds) => G.Host.RunSeconds(seconds);

    /// <summary>Runs until <paramref name="condition"/> holds, failing with its words past <paramref name="capSeconds"/>; the seconds it took.</summary>
    public double RunUntil(Func<bool> condition, double capSeconds, [CallerArgumentExpression(nameof(condition))] string? what = null) =>
        G.Host.RunUntil(condition, capSeconds, what);

    /// <summary>Runs until driving has begun and the driver has boarded (the controls are shown).</summary>
    public void SkipToDriving()
    {
        if (LevelNumbers.IsTaxiSlot(Gm.levelnum)) G.Press("Skip");
        // The controls show once the driver has boarded.
        RunUntil(() => Gm.Canvas!.ActiveInHierarchy, 15);
    }

    /// <summary>Any object of the scene, hidden or shown, by its path's tail ("Level_0/Route/Pick").</summary>
    public SceneObject Obj(string path) => G.Obj(path);

    public bool Shown(string path) => G.Shown(path);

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

    /// <summary>Holds the car still at a pose, the way the ride holds it, so distances are exact.</summary>
    public void PlaceCar(Vector3 at, float yawDegrees = 0, bool hold = true)
    {
        if (hold) Body.IsKinematic = true;
        Body.Teleport(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
    }

    public int Events(string name) => G.Events.Count(e => e.Name == name);

    public int LogCount(string text) => G.LogCount(text);

    public void Dispose()
    {
        G.Dispose();
    }
}
