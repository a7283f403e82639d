using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Play;

namespace Fareway.TestKit;

/// <summary>
/// The real "GamePlay" scene, loaded as the menu would leave things (the keys written and the menu's
/// level number set), run headless at 1/60 s frames.
/// </summary>
public sealed class PlayWorld : LevelWorld
{
    public const double Frame = 1.0 / 60.0;

    public PlayWorld(int level, int vehicle = 1, int weather = 0, bool withAds = false, GameWorld? world = null)
        : base(world, vehicle, weather, withAds)
    {
        LoadLevel(level);
    }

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
    public override SceneObject Car => Gm.vehiclesctd ?? throw new InvalidOperationException("no vehicle");
    public Control Ride => Car.GetComponent<Control>()!;

    /// <summary>Runs until driving has begun and the driver has boarded (the controls are shown).</summary>
    public void SkipToDriving()
    {
        if (LevelNumbers.IsTaxiSlot(Gm.levelnum)) G.Press("Skip");
        // The controls show once the driver has boarded.
        RunUntil(() => Gm.Canvas!.ActiveInHierarchy, 15);
    }

    /// <summary>Holds the car still at a pose, the way the ride holds it, so distances are exact.</summary>
    public void PlaceCar(Vector3 at, float yawDegrees = 0, bool hold = true)
    {
        if (hold) Body.IsKinematic = true;
        Body.Teleport(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
    }
}
