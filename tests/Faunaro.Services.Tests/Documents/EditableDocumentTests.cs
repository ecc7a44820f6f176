/*
 * Checks that the files in the data folder are what the host serves: an edit or a deletion shows
 * on the next request, and files present before the start are not overwritten. Each test starts a
 * host of its own, because it changes that host's folder.
 */
using System.Net;

namespace Faunaro.Services.Tests.Documents;

public class EditableDocumentTests
{
    [Theory]
    [InlineData("adManager.txt")]
    [InlineData("ostrelAd.txt")]
    public async Task An_edit_of_the_file_is_served_on_the_next_request_and_a_deleted_one_is_404(string name)
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        string path = Path.Combine(run.DataDirectory, name);
        Assert.Contains("com.faunaro.app", await run.Client.GetStringAsync("/" + name));

        await File.WriteAllTextAsync(path, """{ "com.other.app": { "edited": "ç" }, "img": "{{BASE_URL}}/img/x.png" }""");
        string served = await run.Client.GetStringAsync("/" + name);
        // BaseUrl ends in a slash, so the expected text has none before "img", while the file
        // writes one after its placeholder. Both come out as one slash.
        Assert.Equal($$"""{ "com.other.app": { "edited": "ç" }, "img": "{{run.Host.BaseUrl}}img/x.png" }""", served);

        File.Delete(path);
        Assert.Equal(HttpStatusCode.NotFound, (await run.Client.GetAsync("/" + name)).StatusCode);
    }

    [Fact]
    public async Task Files_already_in_the_data_folder_are_kept_at_start()
    {
        const string mine = """{ "com.faunaro.app": { "firmaBanner": ["ost"] } }""";
        byte[] myPicture = [1, 2, 3];
        await using ServicesRun run = await ServicesRun.StartAsync(folder =>
        {
            File.WriteAllText(Path.Combine(folder, "adManager.txt"), mine);
            Directory.CreateDirectory(Path.Combine(folder, "img"));
            File.WriteAllBytes(Path.Combine(folder, "img", "banner-2.png"), myPicture);
        });

        Assert.Equal(mine, await run.Client.GetStringAsync("/adManager.txt"));
        Assert.Equal(myPicture, await run.Client.GetByteArrayAsync("/img/banner-2.png"));
        // The test never wrote banner-1.png, so this shows that the start still supplies a missing
        // picture beside a kept one.
        Png.Size(await run.Client.GetByteArrayAsync("/img/banner-1.png"));
    }
}
