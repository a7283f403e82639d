/*
 * Pins down which strings count as web addresses and shows that opening a page follows the same
 * rule. An address must be absolute http or https with a host, hold no spaces or control
 * characters, and stay within a maximum length. The lists exercise IsWebAddress, and the later
 * tests cover TryParse and OpenWebPage on both device kinds.
 */
using Fareway.Engine.Devices;

namespace Fareway.Engine.Tests.Devices;

public sealed class WebAddressTests
{
    /// <summary>
    /// Scheme case, ports, IPv6 hosts and user names do not matter, and quotes or shell signs in
    /// the path are no reason to refuse.
    /// </summary>
    [Theory]
    [InlineData("http://example.com")]
    [InlineData("https://example.com/path?q=1&r=two#frag")]
    [InlineData("HTTPS://EXAMPLE.COM/Path")]
    [InlineData("http://localhost:8080/")]
    [InlineData("http://[::1]/")]
    [InlineData("https://user@example.com/")]
    [InlineData("http://x/;rm")]
    [InlineData("https://example.com/a'b\"c$(whoami)`id`")]
    public void Plain_web_addresses_are_accepted(string address)
    {
        Assert.True(WebAddress.IsWebAddress(address));
    }

    /// <summary>
    /// The raw string has to be examined as well as the parsed one, since Uri parsing trims a
    /// leading space. A host starting with a dash is refused too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("../relative/page.html")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("steam://run/1")]
    [InlineData("http:/example.com")]
    [InlineData("http://")]
    [InlineData("http://x; rm -rf ~")]
    [InlineData("http://example.com/ --new-window")]
    [InlineData(" http://example.com")]
    [InlineData("http://example.com\n--help")]
    [InlineData("http://example.com/\u0000")]
    [InlineData("-http://example.com")]
    [InlineData("http://-oProxyCommand=evil/")]
    public void Everything_else_is_refused(string? address)
    {
        Assert.False(WebAddress.IsWebAddress(address));
    }

    [Fact]
    public void Overlong_addresses_are_refused()
    {
        // The filler brings the length to exactly MaxLength, which still passes; one more
        // character does not.
        var atLimit = "https://example.com/" + new string('a', WebAddress.MaxLength - "https://example.com/".Length);
        Assert.True(WebAddress.IsWebAddress(atLimit));
        Assert.False(WebAddress.IsWebAddress(atLimit + "a"));
    }

    [Fact]
    public void Accepted_addresses_are_escaped_before_reaching_a_launcher()
    {
        Assert.True(WebAddress.TryParse("https://example.com/a\"b`c", out var uri));
        // The quote and the backtick come out as %22 and %60, so callers should pass on
        // AbsoluteUri and not the string they were given.
        Assert.Equal("https://example.com/a%22b%60c", uri.AbsoluteUri);
    }

    [Fact]
    public void Both_device_kinds_refuse_what_the_validator_refuses()
    {
        var recording = new RecordingDevices();
        var log = new EngineLog();
        var desktop = new DesktopDevices(log, () => { });

        Assert.False(recording.OpenWebPage("file:///etc/passwd"));
        Assert.False(desktop.OpenWebPage("file:///etc/passwd"));
        Assert.False(desktop.OpenWebPage("http://x; rm -rf ~"));
        // Only the recording device gets a valid address, because the desktop one would go on to
        // start a launcher.
        Assert.True(recording.OpenWebPage("https://example.com/help"));

        Assert.Equal(["https://example.com/help"], recording.OpenedPages);
        // Refusal happens before any launcher is looked for, so nothing was attempted.
        Assert.Empty(log.Lines);
    }
}
