/*
 * Runs one set of checks against the in-memory store and the file store, with the kind passed to
 * each theory as a string. Open may be called again within a test: the file stores it makes share
 * one temporary folder, so a later one reads what an earlier one saved. xUnit builds a new
 * instance for each case and disposes it afterwards, so the folder lasts for one case only.
 */
using Faunaro.Engine.Logging;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Tests.Logging;
using Xunit;

namespace Faunaro.Engine.Tests.Settings;

// Both stores must behave the same in memory; the file store is also reopened from disk.
public sealed class SettingsStoreContractTests : IDisposable
{
    private readonly string _folder = TempFolder.Create();

    public void Dispose() => TempFolder.Delete(_folder);

    public static TheoryData<string> Stores => new() { "memory", "file" };

    private ISettingsStore Open(string kind) =>
        kind == "memory" ? new MemorySettingsStore() : new FileSettingsStore(_folder, new EngineLog());

    [Theory]
    [MemberData(nameof(Stores))]
    public void Absent_keys_read_as_zero_or_empty_or_the_fallback(string kind)
    {
        var store = Open(kind);
        Assert.Equal(0, store.GetInt("oturum"));
        Assert.Equal(0f, store.GetFloat("toplamOynamaSuresi"));
        Assert.Equal("", store.GetString("ulke"));
        Assert.Equal(7, store.GetInt("oturum", 7));
        Assert.Equal("UnKnow", store.GetString("ulke", "UnKnow"));
        Assert.False(store.HasKey("oturum"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_holds_one_kind_and_other_kinds_read_as_the_fallback(string kind)
    {
        var store = Open(kind);
        store.SetInt("k", 5);
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("x", store.GetString("k", "x"));

        // Setting another kind replaces the int, and nothing is converted: GetInt gives the
        // fallback 9 even though the text is "5".
        store.SetString("k", "5");
        Assert.Equal(9, store.GetInt("k", 9));
        Assert.Equal("5", store.GetString("k"));

        store.SetFloat("k", 2.5f);
        Assert.Equal(2.5f, store.GetFloat("k"));
        Assert.Equal("", store.GetString("k"));
        Assert.True(store.HasKey("k"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Deletes_remove_keys_and_their_removal_is_saved(string kind)
    {
        var store = Open(kind);
        store.SetInt("a", 1);
        store.SetString("b", "iki");
        store.SetFloat("c", 3f);
        store.Save();

        store.DeleteKey("a");
        // Deleting a key that was never set must pass quietly.
        store.DeleteKey("missing");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store.Save();
        if (kind == "file")
        {
            // A new store on the same folder shows what Save wrote: a is gone and b is still
            // there. The memory store has nothing to reopen.
            store = Open(kind);
            Assert.False(store.HasKey("a"));
            Assert.Equal("iki", store.GetString("b"));
        }

        store.DeleteAll();
        store.Save();
        if (kind == "file") store = Open(kind);
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
    }
}
