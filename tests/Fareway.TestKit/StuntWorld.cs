using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Game.Stunt;

namespace Fareway.TestKit;

/// <summary>
/// The real stunt scene (build scene 3), loaded as the menu's stunt list leaves things: "Level_No",
/// "Vehicle_No" and "Weather" written and the menu's <see cref="Menu.level_num"/> set, run headless.
/// </summary>
public sealed class StuntWorld : LevelWorld
{
    public StuntWorld(int course, int vehicle = 1, int weather = 0, bool withAds = false, GameWorld? world = null)
        : base(world, vehicle, weather, withAds)
    {
        Load(course);
    }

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
    public override SceneObject Car => Sm.Car ?? throw new InvalidOperationException("no car");
    public double RealNow => World.Time.RealTime;

    /// <summary>The shown course's first zone tagged <paramref name="tag"/>.</summary>
    public SceneObject Zone(string tag) =>
        Sm.Levels[Sm.Levelno].GetComponentsInChildren<Collider>(includeHidden: true).Select(c => c.Object).First(o => o.Tag == tag);
}
