namespace Fareway.Engine.Devices;

/// <summary>What the game asks of the machine it runs on, kept behind one seam so headless runs and tests can stand in.</summary>
public interface IDeviceServices
{
    void Vibrate();

    /// <summary>Physical memory reported by the operating system, in MiB.</summary>
    int TotalMemoryMb { get; }

    bool IsInternetReachable { get; }

    /// <summary>Opens an absolute http or https address in the player's browser. Anything else is refused with false.</summary>
    bool OpenWebPage(string address);

    /// <summary>Asks the host to end the run.</summary>
    void Quit();

    /// <summary>One HTTP GET of a short plain-text resource (http or https only). Never throws; failures come back with <c>Ok = false</c>.</summary>
    Task<HttpTextResult> GetTextAsync(string address, TimeSpan timeout, CancellationToken ct = default);
}

/// <param name="StatusCode">The HTTP status, or 0 when no response arrived.</param>
/// <param name="Error">Why the request failed; null when <paramref name="Ok"/>.</param>
public sealed record HttpTextResult(bool Ok, int StatusCode, string Text, string? Error)
{
    public static HttpTextResult Failure(string error, int statusCode = 0) => new(false, statusCode, string.Empty, error);
}
