using Fareway.Engine;

namespace Fareway.Services.Ads;

/// <summary>
/// The player's country from an IP-to-country service: one GET of plain text to a configured address,
/// with a timeout. The answer counts only when it is two letters; anything else is a failed lookup.
/// The result is handed back on the main thread.
/// </summary>
public sealed class CountryLookup
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    readonly World _world;

    public CountryLookup(World world, string address, TimeSpan? timeout = null)
    {
        _world = world;
        Address = address;
        Timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>Where the service answers; empty when none is configured (every lookup then fails).</summary>
    public string Address { get; set; }
    public TimeSpan Timeout { get; set; }

    /// <summary>Asks once; <paramref name="done"/> gets the upper-case code, or null and why not.</summary>
    public void Lookup(Action<string?, string?> done)
    {
        if (string.IsNullOrWhiteSpace(Address)) { _world.Post(() => done(null, "no country service configured")); return; }
        var task = _world.Devices.GetTextAsync(Address, Timeout);
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : null;
            _world.Post(() =>
            {
                if (result is null) { done(null, "the request did not complete"); return; }
                if (!result.Ok) { done(null, result.Error ?? "failed"); return; }
                var code = Parse(result.Text);
                if (code is null) done(null, $"the answer \"{Shorten(result.Text)}\" is not a two-letter code");
                else done(code, null);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>The trimmed, upper-cased code when the text is exactly two ASCII letters; otherwise null.</summary>
    public static string? Parse(string? text)
    {
        var t = text?.Trim() ?? "";
        return t.Length == 2 && char.IsAsciiLetter(t[0]) && char.IsAsciiLetter(t[1]) ? t.ToUpperInvariant() : null;
    }

    static string Shorten(string text)
    {
        var t = text.Trim().ReplaceLineEndings(" ");
        return t.Length <= 40 ? t : t[..40] + "...";
    }
}
