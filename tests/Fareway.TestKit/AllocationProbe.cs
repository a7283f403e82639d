namespace Fareway.TestKit;

/// <summary>
/// Bytes allocated on this thread by a stretch of frames. The least of several windows is taken: a
/// one-off (a recompilation on a busy machine, a list growing once) can land in one of them, a steady
/// allocation lands in all.
/// </summary>
public static class AllocationProbe
{
    public static long LeastBytes(Action window, int windows = 3, Action<string>? report = null)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            report?.Invoke($"window {w}: {bytes} bytes");
            least = Math.Min(least, bytes);
        }
        return least;
    }
}
