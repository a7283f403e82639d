using Fareway.Engine;
using Fareway.Services.Ads;

namespace Fareway.Game.Ads;

/// <summary>
/// A start-scene gate that waits for the tracking answer and then opens the splash. On a desktop the
/// answer stays "not determined", so no scene of this build holds the gate.
/// </summary>
public sealed class ATTAcess : Behaviour
{
    public bool sceneLoaded;

    protected override void OnUpdate()
    {
        var status = World.GetService<TrackingAuthorization>()?.Status ?? TrackingStatus.NotDetermined;
        Log("Current authorization status: " + TrackingAuthorization.Name(status));
        if (sceneLoaded || status is not (TrackingStatus.Authorized or TrackingStatus.Denied)) return;
        sceneLoaded = true;
        World.Scenes.Load("Splash");
        Log(status == TrackingStatus.Authorized ? "AUTHORIZED Splash Loading" : "DENIED Splash Loading");
    }
}
