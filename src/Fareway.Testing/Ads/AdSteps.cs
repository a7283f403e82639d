/*
 * Registers script steps in a StepTable, each pairing a Check that returns null or an error text
 * with a Run that acts on a ScenarioRun. Run ignores the results of its parse calls, so it relies
 * on Check having accepted the same arguments. The steps share state through the world's
 * AdNetworkSimulator, which Network looks up: some write its settings, others play frames or close
 * what it is showing. Full-screen expectations read that simulator, while banner expectations read
 * the game's own AdsController.
 */
using System.Globalization;
using Fareway.Engine.Hosting;
using Fareway.Engine.Scripting;
using Fareway.Game.Ads;
using Fareway.Services.Ads;

namespace Fareway.Testing.Ads;

/// <summary>
/// Script steps for the ad network simulator: set its behaviour per format (<c>ads set</c>), the answer
/// the next start gets (<c>ads init</c>), act as the player on the full-screen ad shown (<c>ads watch</c>,
/// <c>ads close</c>) and check what is on screen (<c>expect ad</c>).
/// </summary>
public static class AdSteps
{
    /// <summary>
    /// "all" is no AdFormat value; the Run of "ads set" handles it by matching every format in its
    /// loop.
    /// </summary>
    static readonly string[] Formats = ["banner", "interstitial", "rewarded", "rewarded_interstitial", "app_open", "all"];

    public static void AddTo(StepTable table)
    {
        table.Add(new StepDefinition
        {
            Name = "ads set", Usage = "ads set FORMAT KEY VALUE", MinArgs = 3, MaxArgs = 3,
            Check = s =>
            {
                if (!Formats.Contains(s.Arg(0))) return $"\"{s.Arg(0)}\" is not a format ({string.Join(", ", Formats)})";
                // Tries the key and value on a throwaway behaviour, so the error text comes from
                // the same Set that Run later calls on the real settings.
                return new AdFormatBehaviour().Set(s.Arg(1), s.Arg(2));
            },
            Run = (r, s) =>
            {
                if (Network(r) is not { } net) return;
                foreach (var f in Enum.GetValues<AdFormat>())
                    if (s.Arg(0) == "all" || AdSimulatorSettings.FormatName(f) == s.Arg(0)) net.Settings[f].Set(s.Arg(1), s.Arg(2));
            },
        });
        table.Add(new StepDefinition
        {
            Name = "ads init", Usage = "ads init none|ok", MinArgs = 1, MaxArgs = 1,
            Check = s => s.Arg(0) is "none" or "ok" ? null : $"\"{s.Arg(0)}\" is not none or ok",
            Run = (r, s) => { if (Network(r) is { } net) net.Settings.InitWithStatus = s.Arg(0) == "ok"; },
        });
        table.Add(new StepDefinition
        {
            Name = "ads watch", Usage = "ads watch SECONDS", MinArgs = 1, MaxArgs = 1,
            Check = s => ValueText.TryNumber(s.Arg(0), out var v) && v >= 0 ? null : $"\"{s.Arg(0)}\" is not a number of seconds",
            Run = (r, s) =>
            {
                if (Network(r) is not { } net) return;
                if (net.Showing is null) { r.Fail("a full-screen ad to watch", "none is showing"); return; }
                ValueText.TryNumber(s.Arg(0), out var seconds);
                r.RunFrames(HeadlessHost.FramesFor(seconds));
            },
        });
        table.Add(new StepDefinition
        {
            Name = "ads close", Usage = "ads close",
            Run = (r, _) =>
            {
                if (Network(r) is not { } net) return;
                if (net.Showing is null) { r.Fail("a full-screen ad to close", "none is showing"); return; }
                // The player waits for the close button like anyone would.
                for (int i = 0; i < 600 && !net.CloseAvailable; i++) r.RunFrames(1);
                // Reached once CloseAvailable is true or after 600 frames, whichever comes first.
                net.Close();
                // No frame runs after the close, so pending world changes are applied here before
                // the next step looks.
                r.World.ApplyPending();
            },
        });
        table.Add(new StepDefinition
        {
            Name = "expect ad", Usage = "expect ad FORMAT shown|hidden | expect ad banner SLOT shown|hidden", MinArgs = 2, MaxArgs = 3,
            Check = s =>
            {
                if (!AdSimulatorSettings.TryParseFormat(s.Arg(0), out var f)) return $"\"{s.Arg(0)}\" is not an ad format";
                // NumberStyles.None takes digits only, so "-1" is rejected here and Run never
                // indexes the banner views with a negative slot.
                if (f == AdFormat.Banner)
                    return s.Args.Count == 3 && int.TryParse(s.Arg(1), NumberStyles.None, CultureInfo.InvariantCulture, out _) && s.Arg(2) is "shown" or "hidden"
                        ? null : "a banner needs SLOT and shown|hidden";
                return s.Args.Count == 2 && s.Arg(1) is "shown" or "hidden" ? null : "shown or hidden";
            },
            Run = (r, s) =>
            {
                if (Network(r) is not { } net) return;
                AdSimulatorSettings.TryParseFormat(s.Arg(0), out var format);
                if (format == AdFormat.Banner)
                {
                    int slot = int.Parse(s.Arg(1), CultureInfo.InvariantCulture);
                    var m = AdsController.Exists ? AdsController.Instance!._admobManager : null;
                    // No controller, no manager, a slot past the end of the array and an empty
                    // slot all count as hidden: with two views, "expect ad banner 5 hidden"
                    // passes.
                    bool shown = m is not null && slot < m._bannerViews.Length && m._bannerViews[slot] is { Visible: true };
                    r.Expect(shown == (s.Arg(2) == "shown"), $"banner {slot} {s.Arg(2)}", shown ? "shown" : "hidden");
                    return;
                }
                // Another format on screen counts as hidden for this one. With an interstitial up,
                // "expect ad rewarded hidden" passes, and "expect ad rewarded shown" fails
                // reporting "interstitial shown".
                bool on = net.Showing?.Format == format;
                string actual = net.Showing is { } ad ? AdSimulatorSettings.FormatName(ad.Format) + " shown" : "no full-screen ad shown";
                r.Expect(on == (s.Arg(1) == "shown"), $"{s.Arg(0)} {s.Arg(1)}", actual);
            },
        });
    }

    /// <summary>
    /// Records the failure itself when the world has no simulator, so callers only need to return
    /// on null.
    /// </summary>
    static AdNetworkSimulator? Network(ScenarioRun r)
    {
        var net = r.World.GetService<AdNetworkSimulator>();
        if (net is null) r.Fail("the ad network simulator", "this world has none");
        return net;
    }
}
