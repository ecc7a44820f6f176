using Xunit;

namespace Faunaro.Tests.Platform;

// The README's example is scripts/first-run.txt, word for word, and it runs on a fresh data folder.
public class FirstRunScriptTests
{
    private static readonly string Script = Path.Combine(AppContext.BaseDirectory, "scripts", "first-run.txt");

    [Fact]
    public void The_readme_shows_the_first_run_script_and_it_gets_to_the_viewer_on_a_fresh_data_folder()
    {
        var readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "README.md"));
        var indented = string.Concat(File.ReadAllLines(Script).Select(l => l.Length == 0 ? "\n" : "    " + l + "\n"));
        Assert.Contains(indented, readme);

        var dir = ProgramProcess.NewFolder("first-run");
        var shot = Path.Combine(dir, "out", "viewer.png");
        // The script's screenshot path is relative: the program runs in the fresh folder.
        var result = ProgramProcess.Run(["--data-dir", dir, "--script", Script], timeoutSeconds: 90, workingDirectory: dir, consentFailure: false);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
        Assert.True(File.Exists(shot), "the viewer's screenshot");
    }

    [Fact]
    public void List_names_prints_the_active_names_when_the_program_ends()
    {
        var dir = ProgramProcess.NewFolder("names");
        var result = ProgramProcess.Run(["--data-dir", dir, "--quit-after", "3", "--list-names"], timeoutSeconds: 60);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
        var lines = result.StdOut.Split('\n');
        Assert.Contains("# active interface objects in 'Menu'", lines);
        // Three seconds into a first run the first-run panel lies over the menu's buttons.
        Assert.Contains("SampleSceneButton  key 1  \"Hayvanlar [1]\"  (covered by 'IlkAcilisPanel')", lines);
        Assert.Contains("AyarlarButton  key 0  \"Ayarlar [0]\"  (covered by 'IlkAcilisPanel')", lines);
    }
}
