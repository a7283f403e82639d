namespace Fareway.Engine.Devices;

/// <summary>Device services for tests and headless runs: nothing leaves the process, every call is recorded.</summary>
public sealed class RecordingDevices : IDeviceServices
{
    public List<string> OpenedPages { get; } = new();
    public List<string> HttpRequests { get; } = new();
    public int VibrateCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public int TotalMemoryMb { get; set; } = 4096;
    public bool IsInternetReachable { get; set; } = true;

    /// <summary>Answers each HTTP request by address. By default every request fails as if offline.</summary>
    public Func<string, HttpTextResult> HttpResponder { get; set; } = _ => HttpTextResult.Failure("offline");

    public event Action? QuitCalled;

    public void Vibrate() => VibrateCount++;

    /// <summary>Records only addresses a real desktop would have opened.</summary>
    public bool OpenWebPage(string address)
    {
        if (!WebAddress.IsWebAddress(address))
        {
            return false;
        }
        OpenedPages.Add(address);
        return true;
    }

    public void Quit()
    {
        QuitRequested = true;
        QuitCalled?.Invoke();
    }

    public Task<HttpTextResult> GetTextAsync(string address, TimeSpan timeout, CancellationToken ct = default)
    {
        lock (HttpRequests)
        {
            HttpRequests.Add(address);
        }
        if (!WebAddress.IsWebAddress(address))
        {
            return Task.FromResult(HttpTextResult.Failure("not an http or https address"));
        }
        if (ct.IsCancellationRequested)
        {
            return Task.FromResult(HttpTextResult.Failure("cancelled"));
        }
        try
        {
            return Task.FromResult(HttpResponder(address));
        }
        catch (Exception e)
        {
            return Task.FromResult(HttpTextResult.Failure(e.Message));
        }
    }
}
