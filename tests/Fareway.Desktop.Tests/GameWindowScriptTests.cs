using System.Diagnostics;
using Fareway.Engine;

namespace Fareway.Desktop.Tests;

/// <summary>
/// The real executable plays a script in its window on the test bench: a press, a click into the text
/// field, typing, and two screenshots, which must show a picture and the changes the script made.
/// </summary>
[Collection(WindowCollection.Name)]
public class GameWindowScriptTests
{
    // Where the test bench lays its UI out, in 1280 x 720 canvas pixels.
    static readonly Rect Counter = new(490, 150, 300, 80);
    static readonly Rect NameField = new(530, 368, 460, 64);
    static readonly Rect Greeting = new(290, 465, 700, 50);

    [WindowFact]
    public void A_windowed_script_presses_types_and_saves_screenshots_that_show_it()
    {
        var dir = Directory.CreateTempSubdirectory("fareway-window-script-");
        try
        {
            var before = Path.Combine(dir.FullName, "shots", "before.png");
            var after = Path.Combine(dir.FullName, "shots", "after.png");
            var script = Path.Combine(dir.FullName, "window.script");
            File.WriteAllLines(script,
            [
                "load TestBench", "frames 3", $"shot {before}",
                "press Add",
                "pointer down 760 400", "frames 1", "pointer up 760 400", "frames 1",
                "key down Z", "key up Z", "frames 1", "key down O", "key up O", "frames 2",
                $"shot {after}",
                "expect field BenchController.count 1",
                "expect text m_nameLabel Hello, zo",
            ]);

            var (code, output) = RunGame(TimeSpan.FromSeconds(90), "script", script, "--window", "--data-dir", dir.FullName);
            Assert.True(code == 0, output);

            using var a = Png.Load(before);
            using var b = Png.Load(after);
            Assert.Equal((1280, 720), (a.Width, a.Height));
            Assert.True(a.DistinctColours() > 40, $"{a.DistinctColours()} colours: not a picture");
            Assert.True(a.At(640, 10).B > a.At(640, 10).R, "sky at the top");

            // The counter went from 0 to 1: its text pixels moved.
            Assert.True(a.Differences(b, Counter) > 40);
            // Typed text is dark on the white field; the placeholder before it was grey.
            bool Dark(Raylib_cs.Color c) => c.R < 70 && c.G < 70 && c.B < 70;
            Assert.True(b.Count(NameField, Dark) > a.Count(NameField, Dark) + 60);
            // The greeting label appeared where it is laid out.
            bool White(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
            Assert.True(a.Count(Greeting, White) < 10);
            Assert.True(b.Count(Greeting, White) > 100);
        }
        finally { dir.Delete(recursive: true); }
    }

    [WindowFact]
    public void The_licence_card_shows_the_painted_photo_logo_and_flag_chosen()
    {
        var dir = Directory.CreateTempSubdirectory("fareway-window-licence-");
        try
        {
            var card = Path.Combine(dir.FullName, "card.png");
            var script = Path.Combine(dir.FullName, "licence.script");
            // The first start opens the profile sequence by itself; its choices are made straight away.
            File.WriteAllLines(script,
            [
                "ads set interstitial fill 0", "load 0", "wait 3.2", "expect active PrivacyPanel true",
                "call PlayerProfileSystem.SelectPlayerAvatar 4", "call PlayerProfileSystem.SelectPlayerCompanyLogo 8",
                "call PlayerProfileSystem.SelectPlayerCountry 15", "call PlayerProfileSystem.SaveSelectedCountry", "wait 2.1",
                "expect active DrivingLicencePanel true", $"shot {card}",
            ]);
            var (code, output) = RunGame(TimeSpan.FromSeconds(90), "script", script, "--window", "--data-dir", dir.FullName);
            Assert.True(code == 0, output);

            using var shot = Png.Load(card);
            // The flag of Japan where the card's flag is: a red disc on white.
            var centre = shot.At(940, 510);
            Assert.True(centre.R > 150 && centre.G < 60 && centre.B < 90, $"flag centre {centre.R},{centre.G},{centre.B}");
            var field = shot.At(896, 482);
            Assert.True(field.R > 230 && field.G > 230 && field.B > 230, $"flag field {field.R},{field.G},{field.B}");
            // The photo and the logo are pictures, not plain boxes.
            var photo = new Rect(290, 296, 160, 160);
            var colours = new HashSet<int>();
            for (int y = (int)photo.Y; y < photo.Bottom; y += 3)
                for (int x = (int)photo.X; x < photo.Right; x += 3)
                {
                    var c = shot.At(x, y);
                    colours.Add(c.R >> 4 << 8 | c.G >> 4 << 4 | c.B >> 4);
                }
            Assert.True(colours.Count > 12, $"{colours.Count} colours in the photo");
            var sky = shot.At(935, 135); // the mountain logo's sky, above the peaks
            Assert.True(sky.B > 180 && sky.R < 140, $"logo {sky.R},{sky.G},{sky.B}");
        }
        finally { dir.Delete(recursive: true); }
    }

    [WindowFact]
    public void At_night_a_city_wall_shows_windows_lit_one_by_one_with_dark_ones_between_and_by_day_none_glow()
    {
        var dir = Directory.CreateTempSubdirectory("fareway-window-night-");
        try
        {
            var night = Path.Combine(dir.FullName, "night.png");
            var day = Path.Combine(dir.FullName, "day.png");
            var script = Path.Combine(dir.FullName, "night.script");
            // Facing the mid-rise block west of Mill Lane, square on, from the middle of the road.
            File.WriteAllLines(script,
            [
                "store text PlayerName Sam",
                "level 0 1 1", "wait 1", "camera -27 9 0 -60 9 0", "frames 3", $"shot {night}",
                "level 0 1 0", "wait 1", "camera -27 9 0 -60 9 0", "frames 3", $"shot {day}",
            ]);
            var (code, output) = RunGame(TimeSpan.FromSeconds(120), "script", script, "--window", "--data-dir", dir.FullName);
            Assert.True(code == 0, output);

            using var n = Png.Load(night);
            using var d = Png.Load(day);
            // Above the level's opening message.
            var wall = new Rect(100, 60, 1080, 400);
            static int Bright(Raylib_cs.Color c) => (c.R + c.G + c.B) / 3;
            // A lit window glows warm: bright and redder than it is blue.
            static bool Glowing(Raylib_cs.Color c) => Bright(c) > 120 && c.R > c.B + 40;
            int area = (int)(wall.Width * wall.Height);
            int lit = n.Count(wall, Glowing), dark = n.Count(wall, c => Bright(c) < 50);
            Assert.True(lit > area / 30 && lit < area * 2 / 3, $"{lit} of {area} pixels glow at night");
            Assert.True(dark > area / 5, $"{dark} of {area} pixels dark at night");
            // Along a row through a floor's windows the glow starts and stops window by window, not as one band.
            int most = 0;
            for (int y = (int)wall.Y; y < wall.Bottom; y += 4)
            {
                int changes = 0;
                for (int x = (int)wall.X + 1; x < wall.Right; x++)
                    if (Glowing(n.At(x, y)) != Glowing(n.At(x - 1, y))) changes++;
                most = Math.Max(most, changes);
            }
            Assert.True(most >= 14, $"at most {most} changes along a row");
            // By day the same wall is lit by the sun and no window glows out of it.
            Assert.True(d.Count(wall, c => Bright(c) < 35) < area / 10, "the wall by day is not dark");
            Assert.True(d.Count(wall, Glowing) < n.Count(wall, Glowing) / 4 + area / 20, "windows glowing by day");
        }
        finally { dir.Delete(recursive: true); }
    }

    static (int Code, string Output) RunGame(TimeSpan timeout, params string[] args)
    {
        var self = Environment.ProcessPath;
        var psi = new ProcessStartInfo(self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fareway.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish the script");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
