using System.Globalization;
using System.Runtime.CompilerServices;
using Fareway.Engine.Hosting;

namespace Fareway.TestKit;

/// <summary>
/// Waiting for something to happen without guessing how long it takes: run frames until a condition
/// holds, and fail with the condition's own words when the cap passes. A fixed wait stays only where
/// the timing itself is what a test checks.
/// </summary>
public static class Waits
{
    /// <summary>Runs until <paramref name="condition"/> holds; the seconds of frames it took (0 when it already held).</summary>
    public static double RunUntil(this HeadlessHost host, Func<bool> condition, double capSeconds,
        [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        long start = host.World.Time.FrameCount;
        if (!host.TryRunUntil(condition, capSeconds))
            Assert.Fail(string.Create(CultureInfo.InvariantCulture, $"waited {capSeconds:0.###} s for {what}; it never held"));
        return (host.World.Time.FrameCount - start) * host.FrameLength;
    }
}
