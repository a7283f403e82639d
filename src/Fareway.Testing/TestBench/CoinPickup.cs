/*
 * Adds 100 to the stored Cash when a Player-tagged object enters, then deactivates the coin's
 * object.
 */
using Fareway.Engine;
using Fareway.Services.Analytics;

namespace Fareway.Testing.TestBench;

public sealed class CoinPickup : Behaviour
{
    protected override void OnTriggerEnter(SceneObject other)
    {
        if (!other.CompareTag("Player")) return;
        World.Store.SetInt("Cash", World.Store.GetInt("Cash") + 100);
        Log("coin picked up");
        World.GetService<AnalyticsRecorder>()?.LogEvent("coin_collected", "value", 100);
        Object.SetActive(false);
    }

    /// <summary>
    /// Unlike entry, this has no tag check, so other objects are logged too.
    /// </summary>
    protected override void OnTriggerExit(SceneObject other) => Log($"left the coin ({other.Name})");
}
