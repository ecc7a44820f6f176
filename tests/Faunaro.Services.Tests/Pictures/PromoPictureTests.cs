/*
 * Checks the promo pictures over real HTTP and against the source tree. The HTTP tests each start
 * their own host through ServicesRun, ask for /img/ paths and compare the answers byte for byte
 * with PNG files found below the repository root. Expected sizes are held against both the decoded
 * file and PromoCatalog, so table, file and catalogue have to change together. The remaining test
 * starts no host and looks only at the services assembly's references.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Reflection;
using Faunaro.Services.Pictures;
using StbImageSharp;

namespace Faunaro.Services.Tests.Pictures;

public class PromoPictureTests
{
    /// <summary>
    /// Climbs from the test output folder to the first parent holding Faunaro.slnx.
    /// GetDirectoryName gives null above the drive root, which ends the loop and leads to the
    /// exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        string? folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "Faunaro.slnx")))
            folder = Path.GetDirectoryName(folder);
        return folder ?? throw new InvalidOperationException("The repository root was not found above the test folder.");
    }

    /// <summary>
    /// Each row becomes one test case: file name, width, height. A new picture stays unchecked
    /// until it gets a row here.
    /// </summary>
    public static TheoryData<string, int, int> Shipped() => new()
    {
        { "banner-1.png", 960, 150 },
        { "banner-2.png", 960, 150 },
        { "banner-3.png", 960, 150 },
        { "interstitial-1.png", 720, 1280 },
        { "interstitial-2.png", 720, 1280 },
    };

    [Fact]
    public void The_services_load_neither_the_engine_nor_a_native_window_library()
    {
        // This reads the references recorded in the assembly itself, so no host has to run.
        AssemblyName[] references = typeof(ServicesHost).Assembly.GetReferencedAssemblies();

        Assert.DoesNotContain(references, r => r.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(references, r => r.Name!.StartsWith("Faunaro.Engine", StringComparison.Ordinal));
        Assert.DoesNotContain(references, r => r.Name!.StartsWith("Jitter", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public async Task A_shipped_picture_is_served_as_the_repository_file_a_whole_png_of_its_size_with_caching_headers(string name, int width, int height)
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        byte[] inRepository = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "src", "Faunaro.Services", "Pictures", "Shipped", name));

        using HttpResponseMessage response = await run.Client.GetAsync("/img/" + name);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        byte[] served = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(inRepository, served);
        // Decoding goes further than reading the header: data that cannot be unpacked as a picture
        // fails here.
        ImageResult picture = ImageResult.FromMemory(served, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.Equal((width, height), (PromoCatalog.Find(name)!.Width, PromoCatalog.Find(name)!.Height));
        Assert.True(response.Headers.CacheControl is { Public: true, MaxAge: not null }, $"Cache-Control: {response.Headers.CacheControl}");
        Assert.Equal(TimeSpan.FromSeconds(300), response.Headers.CacheControl!.MaxAge);
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);

        // A cache that asks again with its validator is told the picture has not changed.
        using var again = new HttpRequestMessage(HttpMethod.Get, "/img/" + name);
        // The tag from the first answer goes back unchanged, so the server can reply 304 without a
        // body.
        again.Headers.IfNoneMatch.Add(response.Headers.ETag!);
        using HttpResponseMessage unchanged = await run.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_start_writes_no_picture_into_the_data_folder_and_an_uploaded_one_is_served_with_a_new_validator()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        string pictures = Path.Combine(run.DataDirectory, "img");
        using HttpResponseMessage shipped = await run.Client.GetAsync("/img/interstitial-2.png");
        EntityTagHeaderValue shippedTag = shipped.Headers.ETag!;
        // Checked after a GET, so serving a shipped picture must not copy it here either. The
        // folder itself has to exist, or the enumeration throws.
        Assert.Empty(Directory.EnumerateFiles(pictures));

        // Another picture of the same 720 by 1280 size is uploaded under the second one's name.
        byte[] upload = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "src", "Faunaro.Services", "Pictures", "Shipped", "interstitial-1.png"));
        using HttpResponseMessage put = await run.Console.PutAsync("/console/api/pictures/interstitial-2.png", new ByteArrayContent(upload));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);

        using var asked = new HttpRequestMessage(HttpMethod.Get, "/img/interstitial-2.png");
        // Sending the old tag shows that a cache holding the shipped picture gets the new bytes,
        // not a 304.
        asked.Headers.IfNoneMatch.Add(shippedTag);
        using HttpResponseMessage replaced = await run.Client.SendAsync(asked);
        Assert.Equal(HttpStatusCode.OK, replaced.StatusCode);
        Assert.Equal(upload, await replaced.Content.ReadAsByteArrayAsync());
        Assert.NotEqual(shippedTag, replaced.Headers.ETag);
        // Exactly one file may remain, so a leftover temporary file would fail the test too.
        Assert.Equal(["interstitial-2.png"], Directory.EnumerateFiles(pictures).Select(Path.GetFileName));
    }
}
