/*
 * Checks that settings persist through a save, an interrupted save and a corrupt file. Each test
 * writes through one SettingsStore and then constructs another on the same path, because loading
 * happens in the constructor and a fresh store can only know what reached the disk. The test
 * instance owns a temporary directory, so leftover and set-aside files can be counted without
 * interference from other tests.
 */
using Brume.Platform.Logging;
using Brume.Platform.Storage;

namespace Brume.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-store-").FullName;

    private string StorePath => Path.Combine(_dir, SettingsStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesSurviveASaveAndReload()
    {
        var store = new SettingsStore(StorePath);
        store.SetString("CLIENT_VERSION", "1.2.3");
        store.SetString("empty", "");
        store.SetString("chinese", "版本更新");
        store.SetInt("count", -7);
        store.SetFloat("volume", 0.25f);
        store.Save();
        var again = new SettingsStore(StorePath);
        Assert.Equal("1.2.3", again.GetString("CLIENT_VERSION"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("版本更新", again.GetString("chinese"));
        Assert.Equal(-7, again.GetInt("count"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
        // The key holds a float, so an int read yields the caller's default instead of converting
        // 0.25.
        Assert.Equal(3, again.GetInt("volume", 3));
    }

    [Fact]
    public void AnInterruptedSaveLeavesTheOldStoreReadable()
    {
        var store = new SettingsStore(StorePath);
        store.SetString("k", "old");
        store.Save();
        // A crash between writing the temporary file and the rename leaves this behind.
        var leftover = AtomicFile.TempNameFor(StorePath);
        File.WriteAllText(leftover, "{ \"k\": { \"type\": \"string\", \"val");
        // Loading reads only the real path, so the truncated temporary file beside it has no
        // effect.
        Assert.Equal("old", new SettingsStore(StorePath).GetString("k"));
        store.SetString("k", "new");
        store.Save();
        Assert.Equal("new", new SettingsStore(StorePath).GetString("k"));
        // The save wrote under a name of its own and left nothing of its own behind.
        Assert.Equal([leftover], Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The cases are JSON cut off inside a string, valid JSON whose root is an array, an entry with
    /// an unknown type name, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"k\": { \"type\": \"string\", \"val")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"k\": { \"type\": \"pointer\", \"value\": 1 } }")]
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFileIsReportedSetAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(StorePath, content);
        EngineLog.ConsoleOutput = false;
        // Capture has to start before the store is constructed, since the error is logged during
        // loading.
        using var log = EngineLog.Capture();
        var store = new SettingsStore(StorePath);
        Assert.False(store.HasKey("k"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("set aside", StringComparison.Ordinal));
        Assert.False(File.Exists(StorePath));
        // The bad content is moved to a new name, which keeps it for inspection and frees the path
        // for the save below.
        Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".corrupt-*"));
        store.SetInt("k", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(StorePath).GetInt("k"));
    }
}
