/*
 * Checks how the screenshot folder is chosen and how file names avoid clashes, passing the
 * environment, the desktop's answer, the time and the taken names in as arguments, so the results
 * don't depend on the machine's own settings.
 */
namespace Fareway.Desktop.Tests;

public class ScreenshotsTests
{
    /// <summary>
    /// An unset name finds no pair, and the default tuple's Value is null, as for a missing
    /// variable.
    /// </summary>
    static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        k => vars.FirstOrDefault(v => v.Key == k).Value;

    [Theory]
    [InlineData("/home/ann/Bilder", "/ignored", "/home/ann/Bilder/fareway")]
    [InlineData(null, "/data/pics", "/data/pics/fareway")]
    [InlineData("/home/ann", "/data/pics", "/data/pics/fareway")]      // the desktop answers with home: no pictures folder set
    [InlineData("relative/dir", null, "/home/ann/Pictures/fareway")]
    [InlineData(null, "$HOME/Fotos", "/home/ann/Fotos/fareway")]
    [InlineData(null, null, "/home/ann/Pictures/fareway")]
    [InlineData("", "", "/home/ann/Pictures/fareway")]
    public void The_pictures_folder_comes_from_the_desktop_then_the_variable_then_home(string? desktop, string? variable, string expected)
    {
        // A null row leaves the variable out altogether, while "" sets it to empty; both must fall
        // through to HOME.
        var env = variable is null ? Env(("HOME", "/home/ann")) : Env(("HOME", "/home/ann"), ("XDG_PICTURES_DIR", variable));
        Assert.Equal(expected, Screenshots.Folder(env, () => desktop));
    }

    [Fact]
    public void Two_shots_in_the_same_second_get_their_own_names()
    {
        var taken = new List<string>();
        var now = new DateTime(2025, 3, 14, 10, 15, 2);
        // Each name joins the list that the next call checks, so the second pass gets -2 and the
        // third -3.
        for (int i = 0; i < 3; i++) taken.Add(Screenshots.NextFile("/p", now, taken.Contains));
        Assert.Equal(["/p/fareway-20250314-101502.png", "/p/fareway-20250314-101502-2.png", "/p/fareway-20250314-101502-3.png"], taken);
    }
}
