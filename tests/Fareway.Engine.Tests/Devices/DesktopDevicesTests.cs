/*
 * Tests the desktop device layer, mainly its text download, against a small HTTP server on the
 * loopback interface. A test first calls Serve with a responder and then fetches from BaseAddress.
 * The accept loop hands each connection to Answer, which reads the request head, records its first
 * line and sends the bytes that Response built. Writing raw bytes gives the tests control over
 * status, charset and framing. The _stop token ends the loop and any waiting answers when the test
 * is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Fareway.Engine.Devices;

namespace Fareway.Engine.Tests.Devices;

public sealed class DesktopDevicesTests : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so test runs do not compete for a fixed one.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by connection tasks under its own lock. A line is added before the reply is written,
    /// so a test that has received its reply will find the request here.
    /// </summary>
    readonly List<string> _requests = new();
    readonly EngineLog _log = new();
    Func<string, byte[]?> _respond = _ => null;
    Task? _serving;

    /// <summary>
    /// Long enough that a slow machine does not fail a test, yet a hang still ends.
    /// </summary>
    static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The real port is known only once the listener has started, so read this after Serve or
    /// Start.
    /// </summary>
    string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Answers each request with the raw bytes the responder gives; null means never answer.</summary>
    void Serve(Func<string, byte[]?> respond)
    {
        _respond = respond;
        _listener.Start();
        _serving = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    // Cancelling or stopping the listener surfaces as an exception here. Returning
                    // lets the loop task finish normally, so awaiting it on disposal does not
                    // throw.
                    return;
                }
                // Not awaited, so a connection left without an answer does not keep the next one
                // from being accepted.
                _ = Task.Run(() => Answer(client));
            }
        });
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            try
            {
                // TCP may deliver the head in several pieces, so reading goes on until the blank
                // line that ends it.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    var read = await stream.ReadAsync(buffer, _stop.Token);
                    if (read == 0)
                    {
                        return;
                    }
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                var requestLine = head.ToString().Split("\r\n")[0];
                lock (_requests)
                {
                    _requests.Add(requestLine);
                }
                // The second word of "GET /motd.txt HTTP/1.1" is the path, which is what the
                // responder receives.
                var response = _respond(requestLine.Split(' ')[1]);
                if (response is null)
                {
                    // Waiting keeps the connection open. Returning at once would close it, and the
                    // client would see a hang-up instead of silence.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                await stream.WriteAsync(response, _stop.Token);
            }
            catch (Exception)
            {
                // The client hung up or the test ended.
            }
        }
    }

    /// <summary>
    /// Announces that the connection closes, since Answer handles one request per connection.
    /// </summary>
    static byte[] Response(string status, byte[] body, string contentType = "text/plain; charset=utf-8", bool chunked = false)
    {
        var head = $"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\nConnection: close\r\n";
        if (!chunked)
        {
            return [.. Encoding.ASCII.GetBytes(head + $"Content-Length: {body.Length}\r\n\r\n"), .. body];
        }
        var chunks = new MemoryStream();
        // Each chunk is its size in hex, the data and a line break. A body of 10000 bytes goes out
        // as chunks of 2000 and 710 hex, then the closing 0; an empty body has only the closing 0.
        for (var at = 0; at < body.Length; at += 8192)
        {
            var size = Math.Min(8192, body.Length - at);
            chunks.Write(Encoding.ASCII.GetBytes($"{size:x}\r\n"));
            chunks.Write(body, at, size);
            chunks.Write("\r\n"u8);
        }
        chunks.Write("0\r\n\r\n"u8);
        return [.. Encoding.ASCII.GetBytes(head + "Transfer-Encoding: chunked\r\n\r\n"), .. chunks.ToArray()];
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first releases the pending accept. The loop is awaited before the token
        // source is disposed, because it still reads the token; it is null in tests that never
        // called Serve.
        _stop.Cancel();
        _listener.Stop();
        if (_serving is not null)
        {
            await _serving;
        }
        _stop.Dispose();
    }

    DesktopDevices Devices() => new(_log, () => { });

    [Theory]
    [InlineData("text/plain; charset=utf-8", "Fahrt frei: Straße über Brücke")]
    [InlineData("text/plain", "no charset means UTF-8: ✓")]
    [InlineData("text/plain; charset=utf-16", "wide text ✓")]
    public async Task A_text_body_is_decoded_by_its_charset(string contentType, string text)
    {
        var encoding = contentType.Contains("utf-16") ? Encoding.Unicode : Encoding.UTF8;
        Serve(_ => Response("200 OK", encoding.GetBytes(text), contentType));

        var result = await Devices().GetTextAsync(BaseAddress + "/motd.txt", Generous);

        Assert.Equal(new HttpTextResult(true, 200, text, null), result);
        Assert.Equal(["GET /motd.txt HTTP/1.1"], _requests);
    }

    [Fact]
    public async Task An_error_status_fails_but_keeps_status_and_body()
    {
        Serve(_ => Response("404 Not Found", "no such page"u8.ToArray()));

        var result = await Devices().GetTextAsync(BaseAddress + "/missing", Generous);

        Assert.False(result.Ok);
        Assert.Equal(404, result.StatusCode);
        Assert.Equal("no such page", result.Text);
        Assert.Contains("404", result.Error);
    }

    [Theory]
    [InlineData(DesktopDevices.MaxBodyBytes, false, true)]
    [InlineData(DesktopDevices.MaxBodyBytes + 1, false, false)]
    [InlineData(DesktopDevices.MaxBodyBytes, true, true)]
    [InlineData(DesktopDevices.MaxBodyBytes + 1, true, false)]
    [InlineData(DesktopDevices.MaxBodyBytes * 4, true, false)]
    public async Task Bodies_over_the_cap_fail_with_or_without_a_length(int size, bool chunked, bool ok)
    {
        // The body is ASCII, so size counts both bytes and characters. The cap itself is still
        // allowed. A chunked reply announces no total, so the excess can only be noticed while
        // reading, and a failed result carries no partial text.
        Serve(_ => Response("200 OK", Encoding.ASCII.GetBytes(new string('z', size)), chunked: chunked));

        var result = await Devices().GetTextAsync(BaseAddress + "/big", Generous);

        Assert.Equal(ok, result.Ok);
        Assert.Equal(ok ? size : 0, result.Text.Length);
        if (!ok)
        {
            Assert.Contains("larger", result.Error);
        }
    }

    [Fact]
    public async Task A_silent_server_times_out_and_a_cancelled_request_says_so()
    {
        Serve(_ => null);
        var devices = Devices();

        var timedOut = await devices.GetTextAsync(BaseAddress + "/slow", TimeSpan.FromMilliseconds(200));
        using var cancel = new CancellationTokenSource();
        // The request is started before the token is cancelled and has a long timeout, so the
        // result must name the cancellation and not a timeout. Neither case throws.
        var pending = devices.GetTextAsync(BaseAddress + "/slow", Generous, cancel.Token);
        cancel.Cancel();
        var cancelled = await pending;

        Assert.False(timedOut.Ok);
        Assert.Contains("timed out", timedOut.Error);
        Assert.False(cancelled.Ok);
        Assert.Equal("cancelled", cancelled.Error);
    }

    [Fact]
    public async Task Nothing_listening_fails_without_throwing()
    {
        // Starting and stopping the listener yields a port that was free a moment ago. The address
        // has to be taken in between, while the port can still be read.
        _listener.Start();
        var address = BaseAddress + "/";
        _listener.Stop();

        var result = await Devices().GetTextAsync(address, Generous);

        Assert.False(result.Ok);
        // Status 0 means that no reply arrived at all.
        Assert.Equal(0, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not an address")]
    public async Task Non_web_addresses_are_refused_without_a_request(string address)
    {
        Serve(_ => Response("200 OK", "should not be fetched"u8.ToArray()));

        var result = await Devices().GetTextAsync(address, Generous);

        Assert.False(result.Ok);
        Assert.Empty(_requests);
    }

    /// <summary>
    /// The value is in kB and is divided by 1024 with the rest dropped: 16314244 gives 15931 and
    /// 1023 gives 0. The line may stand anywhere, while a missing line, a non-number or a unit
    /// other than kB gives null.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16314244 kB\nMemFree:         1000 kB\n", 15931)]
    [InlineData("MemFree:         1000 kB\nMemTotal:  2048 kB\n", 2)]
    [InlineData("MemTotal:  1023 kB\n", 0)]
    [InlineData("MemFree: 1000 kB\n", null)]
    [InlineData("MemTotal: lots kB\n", null)]
    [InlineData("MemTotal: 2048 MB\n", null)]
    [InlineData("", null)]
    public void MemTotal_is_read_from_meminfo_text(string meminfo, int? expectedMb)
    {
        Assert.Equal(expectedMb, DesktopDevices.ParseMemTotalMb(meminfo));
    }

    [Fact]
    public void Vibrate_is_logged_and_quit_reaches_the_host()
    {
        var quits = 0;
        var devices = new DesktopDevices(_log, () => quits++);

        devices.Vibrate();
        devices.Quit();

        Assert.Equal(["vibrate"], _log.Lines);
        Assert.Equal(1, quits);
        // This reads the machine running the test, so only a lower bound can be checked.
        Assert.True(devices.TotalMemoryMb > 0);
    }
}
