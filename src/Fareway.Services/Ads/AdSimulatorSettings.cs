using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fareway.Engine;

namespace Fareway.Services.Ads;

/// <summary>How one format behaves in the ad network simulator, faults included.</summary>
public sealed class AdFormatBehaviour
{
    /// <summary>Share of loads that get an ad, 0..1; the rest fail with "No fill".</summary>
    public double Fill { get; set; } = 1;
    /// <summary>Seconds from a load to its answer.</summary>
    public double Latency { get; set; } = 0.5;
    /// <summary>A load's answer never arrives.</summary>
    public bool Timeout { get; set; }
    /// <summary>Every show fails to open.</summary>
    public bool FailShow { get; set; }
    /// <summary>Seconds after loading when the ad stops being showable; 0 for never.</summary>
    public double Expire { get; set; }
    /// <summary>The closed event never arrives.</summary>
    public bool NeverClose { get; set; }
    /// <summary>The reward is reported again when the ad closes.</summary>
    public bool DuplicateReward { get; set; }
    /// <summary>The reward is reported after the closed event instead of during the show.</summary>
    public bool RewardAfterClose { get; set; }
    /// <summary>Micro-units of <see cref="AdSimulatorSettings.Currency"/> each impression pays; 0 for no paid event.</summary>
    public long Paid { get; set; } = 1500;

    public AdFormatBehaviour Copy() => (AdFormatBehaviour)MemberwiseClone();

    /// <summary>The keys scripts and the settings file use, as they are spelled there.</summary>
    public static readonly string[] Keys =
        ["fill", "latency", "timeout", "fail_show", "expire", "never_close", "duplicate_reward", "reward_after_close", "paid"];

    /// <summary>Sets one key from its text; the reason it was refused, or null.</summary>
    public string? Set(string key, string value)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (key)
        {
            case "fill":
                if (!double.TryParse(value, NumberStyles.Float, inv, out var f) || f is < 0 or > 1) return "fill is a share from 0 to 1";
                Fill = f; return null;
            case "latency":
                if (!double.TryParse(value, NumberStyles.Float, inv, out var l) || l < 0 || l > 600) return "latency is 0 to 600 seconds";
                Latency = l; return null;
            case "expire":
                if (!double.TryParse(value, NumberStyles.Float, inv, out var e) || e < 0 || !double.IsFinite(e)) return "expire is a number of seconds, 0 for never";
                Expire = e; return null;
            case "paid":
                if (!long.TryParse(value, NumberStyles.None, inv, out var p)) return "paid is a whole number of micro-units";
                Paid = p; return null;
            case "timeout": return SetSwitch(value, v => Timeout = v);
            case "fail_show": return SetSwitch(value, v => FailShow = v);
            case "never_close": return SetSwitch(value, v => NeverClose = v);
            case "duplicate_reward": return SetSwitch(value, v => DuplicateReward = v);
            case "reward_after_close": return SetSwitch(value, v => RewardAfterClose = v);
            default: return $"unknown key \"{key}\" (one of {string.Join(", ", Keys)})";
        }
    }

    static string? SetSwitch(string value, Action<bool> set)
    {
        if (value is not ("0" or "1" or "true" or "false")) return "a switch is 0 or 1";
        set(value is "1" or "true");
        return null;
    }

    internal JsonObject ToJson() => new()
    {
        ["fill"] = Fill, ["latency"] = Latency, ["timeout"] = Timeout, ["fail_show"] = FailShow, ["expire"] = Expire,
        ["never_close"] = NeverClose, ["duplicate_reward"] = DuplicateReward, ["reward_after_close"] = RewardAfterClose, ["paid"] = Paid,
    };
}

/// <summary>
/// The ad network simulator's settings: per format its fill, latency, paid value and faults, the answer
/// initialisation gives, and the seed of its draws, so that a run can be repeated. Kept as JSON in the
/// data folder ("ad-network.json"), written with the defaults when absent.
/// </summary>
public sealed class AdSimulatorSettings
{
    public const string FileName = "ad-network.json";
    const string Help = "The ad network simulator. formats: banner, interstitial, rewarded, rewarded_interstitial, app_open; "
        + "fill 0..1, latency s, timeout 0|1 (no answer), fail_show 0|1, expire s (0 never), never_close 0|1, "
        + "duplicate_reward 0|1, reward_after_close 0|1, paid micro-units per impression. init: ok | none. "
        + "country_service: the address answering the player's two-letter country code, \"\" for none.";

    public int Seed { get; set; } = 1;
    /// <summary>Initialisation completes with a status ("ok") or without one ("none").</summary>
    public bool InitWithStatus { get; set; } = true;
    public string Currency { get; set; } = "USD";
    /// <summary>The IP-to-country service's address (http or https); empty for none, which counts as a failed lookup.</summary>
    public string CountryService { get; set; } = "";
    /// <summary>Seconds the country lookup may take.</summary>
    public double CountryTimeout { get; set; } = 5;
    public Dictionary<AdFormat, AdFormatBehaviour> Formats { get; } = Enum.GetValues<AdFormat>().ToDictionary(f => f, _ => new AdFormatBehaviour());

    public AdFormatBehaviour this[AdFormat format] => Formats[format];

    public static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewarded_interstitial",
        _ => "app_open",
    };

    public static bool TryParseFormat(string name, out AdFormat format)
    {
        foreach (var f in Enum.GetValues<AdFormat>())
            if (FormatName(f) == name) { format = f; return true; }
        format = default;
        return false;
    }

    /// <summary>
    /// Reads the file, or writes the defaults there when there is none. A value that cannot be used is
    /// refused with one log line and its default kept; an unreadable file keeps every default.
    /// </summary>
    public static AdSimulatorSettings Load(string path, EngineLog log)
    {
        var settings = new AdSimulatorSettings();
        if (!File.Exists(path))
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.WriteAllText(path, settings.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"ad network: cannot write the default settings to {path} ({e.Message})");
            }
            return settings;
        }
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Write($"ad network: {path} cannot be read ({e.Message}); using the defaults");
            return settings;
        }
        if (root is null) { log.Write($"ad network: {path} is not a JSON object; using the defaults"); return settings; }
        foreach (var (key, node) in root)
        {
            switch (key)
            {
                case "help": break;
                case "seed":
                    if (node is JsonValue v && v.TryGetValue<int>(out var seed)) settings.Seed = seed;
                    else log.Write($"ad network: seed {node?.ToJsonString()} refused: a whole number is needed; keeping {settings.Seed}");
                    break;
                case "country_service":
                    if (node?.GetValueKind() == JsonValueKind.String && (node.GetValue<string>() is "" || Engine.Devices.WebAddress.TryParse(node.GetValue<string>(), out _))) settings.CountryService = node.GetValue<string>();
                    else log.Write($"ad network: country_service {node?.ToJsonString()} refused: an http or https address or \"\"; keeping none");
                    break;
                case "country_timeout":
                    if (node is JsonValue tv && tv.TryGetValue<double>(out var t) && t > 0 && t <= 60) settings.CountryTimeout = t;
                    else log.Write($"ad network: country_timeout {node?.ToJsonString()} refused: 0 to 60 seconds; keeping {settings.CountryTimeout}");
                    break;
                case "init":
                    if (node?.GetValueKind() == JsonValueKind.String && node.GetValue<string>() is "ok" or "none") settings.InitWithStatus = node.GetValue<string>() == "ok";
                    else log.Write($"ad network: init {node?.ToJsonString()} refused: \"ok\" or \"none\"; keeping \"ok\"");
                    break;
                case "currency":
                    if (node?.GetValueKind() == JsonValueKind.String && node.GetValue<string>() is { Length: 3 } c && c.All(char.IsAsciiLetterUpper)) settings.Currency = c;
                    else log.Write($"ad network: currency {node?.ToJsonString()} refused: three capital letters; keeping {settings.Currency}");
                    break;
                default:
                    if (!TryParseFormat(key, out var format) || node is not JsonObject values)
                    {
                        log.Write($"ad network: \"{key}\" in {path} is not a setting; ignored");
                        break;
                    }
                    foreach (var (name, value) in values)
                    {
                        var text = value?.GetValueKind() switch
                        {
                            JsonValueKind.True => "1",
                            JsonValueKind.False => "0",
                            JsonValueKind.Number or JsonValueKind.String => value!.ToString(),
                            _ => "",
                        };
                        if (settings[format].Set(name, text) is { } why)
                            log.Write($"ad network: {key}.{name} = {value?.ToJsonString()} refused ({why}); keeping the default");
                    }
                    break;
            }
        }
        return settings;
    }

    public string ToJson()
    {
        var root = new JsonObject { ["help"] = Help, ["seed"] = Seed, ["init"] = InitWithStatus ? "ok" : "none", ["currency"] = Currency, ["country_service"] = CountryService, ["country_timeout"] = CountryTimeout };
        foreach (var (f, b) in Formats) root[FormatName(f)] = b.ToJson();
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
