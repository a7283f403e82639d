namespace Fareway.Engine.Devices;

/// <summary>
/// The one gate for addresses handed to a browser or an HTTP request.
/// </summary>
/// <remarks>
/// Addresses can come from downloaded text, so anything that is not a plain absolute http(s)
/// address is refused: no file:, javascript: or custom schemes that a desktop opener would
/// happily act on, and no whitespace or control characters that could be read as extra
/// arguments by a launcher. Even accepted addresses are passed as a single process argument.
/// </remarks>
public static class WebAddress
{
    // Well above any real link, low enough that an opener's command line can't overflow.
    public const int MaxLength = 4096;

    public static bool IsWebAddress(string? address) => TryParse(address, out _);

    /// <summary>Validates <paramref name="address"/> and gives its normalised, percent-escaped form.</summary>
    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength)
        {
            return false;
        }
        foreach (var c in address)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }
        // Checked on the raw text as well: the parser would also accept forms like "/path" as a
        // file address on some platforms, and only these two prefixes are ever wanted.
        if (!address.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            && !address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }
}
