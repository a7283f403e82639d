/*
 * Starts the real executable with good and bad argument lists and checks the exit code and the
 * wording. Help exits with 0 and prints to standard output; a refusal exits with 2 and explains
 * itself on standard error. The first two tests need no files, while the last two build a path
 * that cannot serve its purpose, such as a file where a folder is needed, and delete it
 * afterwards.
 */
namespace Fareway.Tests;

/// <summary>The command line as a player types it: every option checked in every mode, and every refusal in words.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Applies to each process started, not to a whole test, so a test that loops over several
    /// cases may take several times this long.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    /// <summary>
    /// The last case pairs help with a size that is refused on its own in the next test, so help
    /// has to win over the check of the other options.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    [InlineData("script", "x.script", "-h")]
    [InlineData("analytics-summary", "--help")]
    [InlineData("--size", "0x0", "--help")]
    public void Help_is_printed_wherever_it_is_asked_for(params string[] args)
    {
        var r = FarewayProcess.Run(Limit, args);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("usage:", r.Output);
    }

    /// <summary>
    /// The expected message comes first because the params array must be the last parameter and
    /// takes up the rest of the row. The two bad frame counts sit on either side of the range: 0 is
    /// just below the minimum of 1, and 99999999999 does not fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--size 0x0 is out of range", "--headless", "--size", "0x0")]
    [InlineData("--fps needs a whole number from 1 to 1000, not \"-5\"", "--headless", "--fps", "-5")]
    [InlineData("--msaa needs auto, on or off, not \"maybe\"", "--headless", "--msaa", "maybe")]
    [InlineData("--fullscreen is for the window and does not apply with --headless", "--headless", "--fullscreen")]
    [InlineData("--frames goes with --headless", "--frames", "10")]
    [InlineData("--frames needs a whole number of frames from 1 to 2147483647, not \"99999999999\"", "--headless", "--frames", "99999999999")]
    [InlineData("--frames needs a whole number of frames from 1 to 2147483647, not \"0\"", "--headless", "--frames", "0")]
    [InlineData("--level is given twice", "--level", "1", "--level", "2")]
    // The window's world is made on another thread while the window opens: a start it cannot make is
    // still refused in words, before any window, display or not.
    [InlineData("no scene named \"Nowhere\"", "--scene", "Nowhere")]
    [InlineData("level 9 is not a taxi", "--level", "9")]
    [InlineData("vehicle 5 is not 1-4", "--level", "2", "--vehicle", "5")]
    [InlineData("analytics-summary takes no extra", "analytics-summary", "extra")]
    [InlineData("script needs a FILE", "script")]
    public void Options_that_are_wrong_or_do_not_apply_are_refused_with_exit_2(string message, params string[] args)
    {
        var r = FarewayProcess.Run(Limit, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_up_front_in_every_mode()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The four starts are headless, the summary, the plain start without arguments, and a
            // script. In the script case the same file is both script and data folder, and the
            // refusal must still be about the folder.
            foreach (var args in new[] { new[] { "--headless" }, ["analytics-summary"], [], ["script", file] })
            {
                var r = FarewayProcess.Run(Limit, [.. args, "--data-dir", file]);
                Assert.Equal(2, r.ExitCode);
                Assert.Contains($"--data-dir {file} is a file, not a folder", r.Error);
            }
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_script_that_is_a_folder_or_binary_and_a_trace_that_cannot_be_written_are_said_in_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("fareway-cli-").FullName;
        try
        {
            var binary = Path.Combine(dir, "picture.script");
            // The zero bytes and the 0xFF, which never occurs in UTF-8, keep this from passing as
            // a text script despite its file name.
            File.WriteAllBytes(binary, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0xFF]);
            var good = Path.Combine(dir, "good.script");
            File.WriteAllText(good, "frames 1\n");
            // An ordinary file used below as if it were a parent folder, so the trace path under
            // it cannot be created whatever rights the user has.
            var blocker = Path.Combine(dir, "blocker");
            File.WriteAllText(blocker, "");

            var cases = new (string[] Args, string Message)[]
            {
                (["script", dir], $"{dir} is a folder, not a script file"),
                (["script", binary], "holds binary data"),
                (["script", good, "--trace", dir], $"cannot write the trace to {dir}: it is a folder"),
                (["script", good, "--trace", Path.Combine(blocker, "trace.jsonl")], "cannot write the trace to"),
                // A disk that fills up while the trace is written.
                (["script", good, "--trace", "/dev/full"], "the trace could not be written"),
            };
            foreach (var (args, message) in cases)
            {
                var r = FarewayProcess.Run(Limit, args);
                // The cases share one loop, so the failure text carries the arguments to show
                // which of them broke.
                Assert.True(r.ExitCode == 2, $"{string.Join(' ', args)}: exit {r.ExitCode}\n{r.Error}");
                Assert.Contains(message, r.Error);
                // Exactly one non-empty line means a stack trace or a second message fails the
                // test too.
                Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                // U+FFFD is what undecodable bytes turn into, so this catches a message that
                // echoes the binary script's content.
                Assert.DoesNotContain("\uFFFD", r.Error);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
