/*
 * Runs the real program as its own process, lets a script take a photo in the animal scene, and
 * then searches two fresh folders to see where the picture was written.
 */
using Xunit;

namespace Faunaro.Tests.Platform;

public class PhotoFolderTests
{
    [Fact]
    public void The_photo_to_share_is_written_under_the_data_folder_and_not_the_shared_temporary_folder()
    {
        var dir = ProgramProcess.NewFolder("photo");
        var temp = ProgramProcess.NewFolder("photo-temp");
        var script = Path.Combine(dir, "s.txt");
        // The script's waits add up to 12 s, well inside the 90 s limit.
        File.WriteAllText(script, "wait 4\nclick StartButton\nwait 3\nclick SampleSceneButton\nwait 3\nclick PhotoButton\nwait 2\n");
        // On Unix, .NET takes its temporary folder from TMPDIR, so a file the program put there
        // would turn up in temp, which must stay empty.
        var result = ProgramProcess.Run(["--data-dir", dir, "--script", script, "--house-ads-url", "http://127.0.0.1:9/none", "--camera-device", "none"],
            new Dictionary<string, string?> { ["TMPDIR"] = temp }, timeoutSeconds: 90);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
        // The built-in services keep their house-ad pictures in services/: the photo is the one PNG elsewhere.
        var photo = Assert.Single(Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories), p => !p.StartsWith(Path.Combine(dir, "services"), StringComparison.Ordinal));
        Assert.Equal("shared img.png", Path.GetFileName(photo));
        Assert.Empty(Directory.GetFiles(temp, "*", SearchOption.AllDirectories));
    }
}
