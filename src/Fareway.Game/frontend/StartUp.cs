using System.Collections;
using Fareway.Engine;
using Fareway.Game.Play;

#pragma warning disable CS8981 // the start-up link is called "splash" in the scene contract

namespace Fareway.Game.Frontend;

/// <summary>A link of the start-up chain: once its scene has started, moves on to scene number 1.</summary>
public sealed class SceneLoad : Behaviour
{
    protected override void OnStart() => World.Scenes.Load(1);
}

/// <summary>
/// A link of the start-up chain that acts each time it is shown: notes that the game was entered and
/// moves on to scene number 1.
/// </summary>
public sealed class splash : Behaviour
{
    protected override void OnEnable()
    {
        World.Store.SetInt(SavedKeys.FirstTimeEntry, 1);
        World.Scenes.Load(1);
    }
}

/// <summary>The splash screen: shows for three seconds, then opens the menu.</summary>
public sealed class Splash_Script : Behaviour
{
    protected override void OnStart()
    {
        // A paused level may have left the clock stopped; the splash must still move on.
        World.Time.TimeScale = 1f;
        StartRoutine(Splash_());
    }

    IEnumerator Splash_()
    {
        yield return Wait.Seconds(3f);
        World.Scenes.Load("Menu");
    }
}
