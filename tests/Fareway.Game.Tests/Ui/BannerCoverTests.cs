/*
 * Walks the front-end screens with the banners up and compares rectangles in canvas units. Strips
 * finds the shown banners that touch the top or bottom edge and are at most 100 units high;
 * Covered lists the buttons, headings, captions and locked notes of one screen that overlap them.
 * The tests open each screen by pressing the game's own buttons, or by showing the panel directly,
 * and fail with the full list of overlaps. A screen must be showing when it is measured, since
 * hidden objects are passed over.
 */
using Fareway.Engine;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ui;

/// <summary>
/// The top and bottom banner strips stay up on the front-end screens; nothing a player reads or presses
/// may sit under them.
/// </summary>
public class BannerCoverTests
{
    /// <summary>Every shown banner strip along the top or bottom edge, in canvas units.</summary>
    static List<(string Name, Rect Rect)> Strips(GameWorld g) =>
        g.All("Banners", shownOnly: true).SelectMany(layer => layer.Transform.Children.Select(t => t.Object))
            .Where(b => b.ActiveInHierarchy)
            .Select(b => (b.Name, Rect: b.GetComponent<UiRect>()!.WorldRect))
            .Where(b => b.Rect.Top <= 0.5f || b.Rect.Bottom >= Canvas.ScreenHeight - 0.5f)
            .Where(b => b.Rect.Height <= 100)
            .ToList();

    /// <summary>The shown buttons and headings under <paramref name="screen"/> that a banner strip covers.</summary>
    static IEnumerable<string> Covered(GameWorld g, string screen)
    {
        // This is an iterator: nothing in it, the assert included, runs until the result is
        // enumerated. The callers do that at once with AddRange or ToList, while the screen is
        // still up.
        var strips = Strips(g);
        // With fewer than two strips there would be little or nothing to overlap, and the test
        // would pass without checking anything.
        Assert.True(strips.Count >= 2, $"{screen}: {strips.Count} banner strips shown");
        var root = g.Obj(screen);
        var shown = g.World.AllObjects(includeHidden: false).Where(o => o.ActiveInHierarchy && Under(o, root));
        foreach (var o in shown)
        {
            bool button = o.GetComponent<Button>() is not null;
            bool heading = o.Name is "Heading" or "Title" && o.GetComponent<TextLabel>() is not null;
            // A picker's caption under its picture is read as much as the picture is pressed.
            bool caption = o.Name == "Name" && o.Parent?.GetComponent<Button>() is not null;
            if (!button && !heading && !caption && o.Name != "LockedNote") continue;
            var r = o.GetComponent<UiRect>()!.WorldRect;
            foreach (var (name, strip) in strips)
                if (r.Overlaps(strip)) yield return $"{screen}/{o.Name} {r} under {name} {strip}";
        }
    }

    /// <summary>
    /// Climbs the parents from the object itself, so the root counts as being under itself.
    /// </summary>
    static bool Under(SceneObject o, SceneObject root)
    {
        for (var cur = o; cur is not null; cur = cur.Parent)
            if (cur == root) return true;
        return false;
    }

    [Fact]
    public void No_banner_strip_covers_a_button_a_title_or_the_locked_level_note_of_the_menu_screens()
    {
        using var g = new GameWorld();
        g.Ads.WatchToEnd = true;
        g.StartApp();
        // The banners take time to arrive, and Covered fails without two of them.
        g.RunUntil(() => Strips(g).Count >= 2, 10);
        g.Run(0.1);
        // Overlaps are gathered over all the screens and asserted once at the end, so one run
        // reports every covered control.
        var covered = new List<string>();
        covered.AddRange(Covered(g, "Menu_Panel"));
        g.Press("PlayerBadge");
        g.Run(0.1);
        covered.AddRange(Covered(g, "Profile_Screen"));
        g.Press("ProfileBack");

        g.Press("Play");
        g.RunUntil(() => !g.Shown("LoadingAdPanel"), 10);
        g.RunPastAd();
        g.Run(0.1);
        covered.AddRange(Covered(g, "Vehicle_Selection"));

        g.Press("Vehicle_Selection/1");
        g.Run(0.1);
        covered.AddRange(Covered(g, "Mode_selection"));
        g.Press("Mode_one");
        g.Run(0.1);
        covered.AddRange(Covered(g, "WeatherSelectionPanel"));
        g.Press("Day");
        // The locked note is shown by hand, since it has to be visible to be measured.
        g.Obj("Mode1").GetComponent<Fareway.Game.Frontend.LockedNote>()!.Show(3);
        g.Run(0.6);
        covered.AddRange(Covered(g, "Mode1"));
        g.Press("LevelBack");
        g.Press("WBack");
        g.Press("Mode_two");
        g.Press("Day");
        g.Run(0.1);
        covered.AddRange(Covered(g, "Mode2"));

        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    [Fact]
    public void No_banner_strip_covers_the_licence_card_its_title_or_its_button()
    {
        using var g = new GameWorld(firstStart: true);
        g.StartApp();
        g.RunUntil(() => Strips(g).Count >= 2, 10);
        var p = g.World.FindComponent<Fareway.Game.Profile.PlayerProfileSystem>(includeHidden: true)!;
        p.SkipAll();
        // The panel is switched on directly after the profile steps are skipped, which spares the
        // test the whole first-start sequence.
        p.DrivingLicencePanel!.SetActive(true);
        g.Run(0.1);
        var covered = Covered(g, "DrivingLicencePanel").ToList();
        // Covered looks at the controls inside the panel; the card's full rectangle is compared
        // here, so no strip may cut into its blank parts either.
        foreach (var (name, strip) in Strips(g))
            if (g.Obj("DrivingLicencePanel/Licence").GetComponent<UiRect>()!.WorldRect.Overlaps(strip)) covered.Add($"the card under {name}");
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }
}
