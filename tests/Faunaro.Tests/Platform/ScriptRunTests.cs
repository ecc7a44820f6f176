/*
 * Runs the program as a separate process and judges it by exit code and output alone. The script
 * tests put a short script in a folder of their own through Script, pass that folder as the data
 * folder too, and expect the same script path back in the error with the line the run stopped at.
 * The last test needs neither script nor folder and reads the help text.
 */
using Xunit;

namespace Faunaro.Tests.Platform;

// Replay scripts as the program runs them: a bad line stops the start at once with its file and
// line (exit code 2); a run whose script did not get to its end never ends with 0.
public class ScriptRunTests
{
    private static string Script(string dir, string text)
    {
        var path = Path.Combine(dir, "s.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Lines count from 1 and blank ones count too, so the key after the empty line is reported at
    /// 3. Enum.TryParse would accept -1, +500 and W,Escape as enum values; these cases hold that
    /// none of them passes as a key.
    /// </summary>
    [Theory]
    [InlineData("wait 0.1\nkey -1 0.1", 2, "unknown key '-1'")]
    [InlineData("key +500 0.1", 1, "unknown key '+500'")]
    [InlineData("wait 0.1\n\nkey W,Escape 0.1", 3, "unknown key 'W,Escape'")]
    [InlineData("screenshot shot\0.png", 1, "the screenshot path holds a character no path may hold")]
    [InlineData("background\nscreenshot shot.png\nforeground", 2, "'screenshot' while the app is in the background")]
    public void A_bad_line_fails_before_the_first_frame_with_file_and_line(string text, int line, string says)
    {
        var dir = ProgramProcess.NewFolder("script");
        var path = Script(dir, text);
        var result = ProgramProcess.Run(["--data-dir", dir, "--script", path], timeoutSeconds: 30);
        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
        // Single allows one error line only. It is cut to the expected length, so words after the
        // expected text are not compared.
        Assert.Equal($"Faunaro: {path}:{line}: {says}", Assert.Single(result.ErrorLines)[..$"Faunaro: {path}:{line}: {says}".Length]);
    }

    [Fact]
    public void A_script_cut_short_by_quit_after_ends_with_exit_code_2_and_where_it_stood()
    {
        var dir = ProgramProcess.NewFolder("script");
        var path = Script(dir, "wait 0.2\nwait 30\nexpect StartButton");
        var result = ProgramProcess.Run(["--data-dir", dir, "--script", path, "--quit-after", "1"], timeoutSeconds: 30);
        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
        Assert.Contains($"Faunaro: script did not finish: it stopped at {path}:2 ('wait')", result.StdErr);
        Assert.Contains("--quit-after 1", result.StdErr);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_saved_names_the_script_file_and_line()
    {
        var dir = ProgramProcess.NewFolder("script");
        // A file where the screenshot's folder should be: the folder cannot be made.
        File.WriteAllText(Path.Combine(dir, "taken"), "");
        var path = Script(dir, $"wait 0.2\nscreenshot {Path.Combine(dir, "taken", "shot.png")}");
        var result = ProgramProcess.Run(["--data-dir", dir, "--script", path], timeoutSeconds: 30);
        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
        Assert.Contains($"Faunaro: script failed: {path}:2: the screenshot could not be saved to ", result.StdErr);
    }

    [Fact]
    public void The_flags_text_ends_with_a_line_break()
    {
        var result = ProgramProcess.Run(["--help"], timeoutSeconds: 30, headless: false);
        Assert.Equal(0, result.ExitCode);
        // A Windows line break also ends in \n, so this holds on either system.
        Assert.EndsWith("\n", result.StdOut);
        Assert.Contains("--headless", result.StdOut);
    }
}
