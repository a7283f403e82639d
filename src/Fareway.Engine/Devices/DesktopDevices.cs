using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Text;

namespace Fareway.Engine.Devices;

/// <summary>Device services on a desktop computer (Linux, macOS, Windows).</summary>
public sealed class DesktopDevices : IDeviceServices
{
    /// <summary>The largest response body <see cref="GetTextAsync"/> accepts.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    // One client for the whole run so connections are pooled; each request carries its own
    // timeout through a token, so the client-wide one is switched off.
    static readonly HttpClient Client = CreateClient();

    readonly EngineLog _log;
    readonly Action _quit;
    int? _totalMemoryMb;

    public DesktopDevices(EngineLog log, Action quit)
    {
        _log = log;
        _quit = quit;
    }

    /// <summary>A desktop has no vibration motor; the request is only noted in the log.</summary>
    public void Vibrate() => _log.Write("vibrate");

    public int TotalMemoryMb => _totalMemoryMb ??= ReadTotalMemoryMb();

    /// <summary>Whether any real network interface is up. Sends no traffic, so it says nothing about the far end.</summary>
    public bool IsInternetReachable
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up
                        && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                    {
                        return true;
                    }
                }
            }
            catch (NetworkInformationException)
            {
                // No way to tell: treat as offline so callers take their offline path.
            }
            catch (PlatformNotSupportedException)
            {
            }
            return false;
        }
    }

    public bool OpenWebPage(string address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        // No shell anywhere: the address reaches the opener as exactly one argv entry, already
        // percent-escaped, so nothing in it can become an option or a second command.
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                _log.Write($"devices: {opener} did not start for {uri.AbsoluteUri}");
                return false;
            }
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            return true;
        }
        catch (Exception e)
        {
            _log.Write($"devices: could not run {opener} for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public void Quit()
    {
        try
        {
            _quit();
        }
        catch (Exception e)
        {
            _log.Write($"devices: quit request failed: {e.Message}");
        }
    }

    public async Task<HttpTextResult> GetTextAsync(string address, TimeSpan timeout, CancellationToken ct = default)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            return HttpTextResult.Failure("not an http or https address");
        }
        if (timeout < TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan)
        {
            timeout = TimeSpan.Zero;
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(timeout);
        var status = 0;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.ParseAdd("text/plain");
            request.Headers.Accept.ParseAdd("*/*;q=0.5");
            using var response = await Client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                .ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
            {
                return HttpTextResult.Failure($"response body is larger than {MaxBodyBytes} bytes", status);
            }

            // Read one byte past the cap so an oversized body without a length header is caught too.
            var buffer = new byte[MaxBodyBytes + 1];
            var length = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false))
            {
                while (length < buffer.Length)
                {
                    var read = await body.ReadAsync(buffer.AsMemory(length), deadline.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }
                    length += read;
                }
            }
            // A cut-off text could parse as something else entirely, so an oversized body is a failure, not a prefix.
            if (length > MaxBodyBytes)
            {
                return HttpTextResult.Failure($"response body is larger than {MaxBodyBytes} bytes", status);
            }

            var text = Decode(buffer.AsSpan(0, length), response.Content.Headers.ContentType?.CharSet);
            if (!response.IsSuccessStatusCode)
            {
                return new HttpTextResult(false, status, text, $"HTTP {status} {response.ReasonPhrase}".TrimEnd());
            }
            return new HttpTextResult(true, status, text, null);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return HttpTextResult.Failure("cancelled", status);
        }
        catch (OperationCanceledException)
        {
            return HttpTextResult.Failure(
                $"timed out after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s", status);
        }
        catch (Exception e)
        {
            return HttpTextResult.Failure(e.Message, status);
        }
    }

    /// <summary>Reads the MemTotal line of a Linux <c>/proc/meminfo</c> text, in MiB; null when absent or malformed.</summary>
    internal static int? ParseMemTotalMb(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[1] == "kB"
                && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
            {
                return (int)Math.Min(int.MaxValue, kb / 1024);
            }
            return null;
        }
        return null;
    }

    static int ReadTotalMemoryMb()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (ParseMemTotalMb(File.ReadAllText("/proc/meminfo")) is { } mb)
                {
                    return mb;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Locked-down sandboxes hide /proc; the runtime's own figure is the next best.
            }
        }
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    static string Decode(ReadOnlySpan<byte> body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim().Trim('"'));
            }
            catch (ArgumentException)
            {
                // Unknown label: most plain text on the web is UTF-8 anyway.
            }
        }
        var preamble = encoding.Preamble;
        if (!preamble.IsEmpty && body.StartsWith(preamble))
        {
            body = body[preamble.Length..];
        }
        return encoding.GetString(body);
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // Re-resolve names now and then so a long session follows DNS changes.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Fareway/1.0");
        return client;
    }
}
