/*
 * Checks that StoredPrefs keeps its values on disk through restarts, interrupted saves and damaged
 * files. The store is static and caches what it loaded, so Unload stands for a restart: the next
 * access reads the file again. Files are placed or inspected directly in the data folder to show
 * what a save or load left behind.
 */
namespace Orin.Engine.Tests;

public sealed class StoredPrefsTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this drops the values an earlier test left in
    /// the static store.
    /// </summary>
    public StoredPrefsTests() => StoredPrefs.Unload();

    [Fact]
    public void Strings_and_integers_are_saved_at_once_and_read_after_a_restart()
    {
        Assert.Equal("", StoredPrefs.GetString("missing"));
        Assert.Equal(-1, StoredPrefs.GetInt("missing", -1));
        StoredPrefs.SetString("name", "Ünïcode \"quoted\" ✓");
        StoredPrefs.SetInt("level", 42);
        // A key holds one value of one type: storing the integer removes the string, so GetString
        // later gives its default.
        StoredPrefs.SetString("swap", "text");
        StoredPrefs.SetInt("swap", 3);
        StoredPrefs.SetString("gone", "x");
        StoredPrefs.DeleteKey("gone");

        StoredPrefs.Unload();
        Assert.Equal("Ünïcode \"quoted\" ✓", StoredPrefs.GetString("name"));
        Assert.Equal(42, StoredPrefs.GetInt("level"));
        Assert.Equal(3, StoredPrefs.GetInt("swap"));
        Assert.Equal("", StoredPrefs.GetString("swap"));
        Assert.False(StoredPrefs.HasKey("gone"));
        Assert.Equal(Path.Combine(DataDir, "user", "prefs.json"), StoredPrefs.FilePath);
        // The folder must hold the store alone, with no temporary file left from the saves.
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.Combine(DataDir, "user")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_that_dies_before_the_replace_leaves_the_old_store_whole()
    {
        StoredPrefs.SetString("gold", "100");
        StoredPrefs.BeforeReplace = _ => throw new IOException("the process died here");
        try
        {
            Assert.Throws<IOException>(() => StoredPrefs.SetString("gold", "999"));
        }
        finally
        {
            // The hook is static, so leaving it set would make later saves throw as well.
            StoredPrefs.BeforeReplace = null;
        }
        // A leftover of a save that was killed outright is never read, and is removed at the next load.
        string leftover = AtomicFile.TempPathFor(StoredPrefs.FilePath);
        // Cut-off JSON at the temporary path: reading it would log an error, which the empty error
        // list below rules out.
        File.WriteAllText(leftover, "{ \"strings\": { \"gold\": \"tru");
        string others = Path.Combine(Path.GetDirectoryName(StoredPrefs.FilePath)!, "notes.tmp");
        File.WriteAllText(others, "not ours");
        StoredPrefs.Unload();
        Assert.Equal("100", StoredPrefs.GetString("gold"));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(others));
        Assert.Empty(Recorder.Errors);
    }

    /// <summary>
    /// The rows are cut-off JSON, an empty file, a root that is not an object, and a value of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"strings\": { \"gold\": ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ints\": { \"n\": \"not a number\" } }")]
    public void An_unreadable_store_is_reported_once_kept_aside_and_replaced_by_an_empty_one(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoredPrefs.FilePath)!);
        File.WriteAllText(StoredPrefs.FilePath, content);
        // This first access loads the file and reports the fault. The GetInt after it must use the
        // empty store without a second report.
        Assert.Equal("", StoredPrefs.GetString("gold"));
        Assert.Equal(0, StoredPrefs.GetInt("n"));
        string error = Assert.Single(Recorder.Errors);
        Assert.Contains("could not be read", error);
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StoredPrefs.FilePath)!, "prefs.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file was moved, not copied, and no new store exists until the next save.
        Assert.False(File.Exists(StoredPrefs.FilePath));

        StoredPrefs.SetString("gold", "5");
        StoredPrefs.Unload();
        Assert.Equal("5", StoredPrefs.GetString("gold"));
        Assert.Single(Recorder.Errors);
    }
}
