/*
 * Checks which answers count as a country code and how a lookup fails, using a small HTTP server
 * on the loopback address. LookUp starts that server on a background task, begins the lookup and
 * steps the world until the callback has run, since the result is delivered through the world's
 * steps. The server is then cancelled and waited for before the result is returned.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Fareway.Engine;
using Fareway.Engine.Devices;
using Fareway.Services.Ads;

namespace Fareway.Services.Tests.Ads;

public class CountryLookupTests
{
    [Theory]
    [InlineData("fr\n", "FR")]
    [InlineData(" US ", "US")]
    [InlineData("USA", null)]
    [InlineData("<html>blocked</html>", null)]
    [InlineData("", null)]
    [InlineData("1A", null)]
    public void Only_a_two_letter_answer_is_a_country(string body, string? expected)
    {
        // The same body goes through the parser alone and then over HTTP. Surrounding white space
        // is trimmed and lower case raised, so "fr\n" gives FR, while three letters or a digit
        // give null.
        Assert.Equal(expected, CountryLookup.Parse(body));
        var (code, _) = LookUp(body, status: 200);
        Assert.Equal(expected, code);
    }

    /// <summary>
    /// DE would be a valid answer, so only the status, or the 3 s delay against a 300 ms timeout,
    /// can make these lookups fail.
    /// </summary>
    [Fact]
    public void An_error_status_or_no_answer_in_time_is_a_failed_lookup()
    {
        var (code, why) = LookUp("DE", status: 500);
        Assert.Null(code);
        Assert.Contains("500", why);

        (code, why) = LookUp("DE", status: 200, delay: TimeSpan.FromSeconds(3), timeout: TimeSpan.FromMilliseconds(300));
        Assert.Null(code);
        Assert.Contains("timed out", why);
    }

    /// <summary>Serves one answer on 127.0.0.1 and stops; the lookup's result comes through the world's main thread.</summary>
    static (string? Code, string? Why) LookUp(string body, int status, TimeSpan? delay = null, TimeSpan? timeout = null)
    {
        using var log = new EngineLog(null);
        var world = new World(new WorldOptions { Log = log, Devices = new DesktopDevices(log, () => { }) });
        // Port 0 lets the system pick a free port, which is read back once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var server = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                _ = await stream.ReadAsync(buffer, stop.Token);
                if (delay is { } d) await Task.Delay(d, stop.Token);
                var bytes = Encoding.UTF8.GetBytes(body);
                // Content-Length counts the encoded bytes rather than the characters, which differ
                // for text outside ASCII.
                var head = $"HTTP/1.1 {status} X\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(bytes, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException) { }
            finally { listener.Stop(); }
        });
        var lookup = new CountryLookup(world, $"http://127.0.0.1:{port}/country", timeout ?? TimeSpan.FromSeconds(5));
        (string? Code, string? Why)? result = null;
        lookup.Lookup((c, w) => result = (c, w));
        // 600 rounds of at least 10 ms last 6 s or more, longer than the default timeout of 5 s,
        // so the lookup can report its own timeout before this loop gives up.
        for (int i = 0; i < 600 && result is null; i++)
        {
            world.Step(1.0 / 60);
            Thread.Sleep(10);
        }
        // Ends a server still waiting in its delay; the cancellation is caught there and the
        // listener stopped.
        stop.Cancel();
        server.Wait(TimeSpan.FromSeconds(5));
        Assert.NotNull(result);
        return result.Value;
    }
}
