using Quenvale.Engine.Preferences;

namespace Quenvale.Engine.Tests.Services;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenvale-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public PreferenceStoreTests()
    {
        GameLoop.Reset(new ManualClock());
        Directory.CreateDirectory(_dir);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        PlayerPrefs.Use(null);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string File_ => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void Values_of_every_type_survive_a_reload()
    {
        var store = new PreferenceStore(File_);
        store.SetInt("MUSIC_ON", 0);
        store.SetInt("min", int.MinValue);
        store.SetFloat("volume", 0.3f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.PositiveInfinity);
        store.SetString("name", "Zoë \"quoted\" \n line");
        store.SetString("empty", "");
        Assert.True(store.Save());

        var again = new PreferenceStore(File_);
        Assert.Equal(0, again.GetInt("MUSIC_ON", 1));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(0.3f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("inf"));
        Assert.Equal("Zoë \"quoted\" \n line", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "x"));
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void Deletes_survive_a_reload_and_unsaved_changes_do_not()
    {
        var store = new PreferenceStore(File_);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        store.Save();
        store.SetInt("c", 3); // never saved

        var again = new PreferenceStore(File_);
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
        Assert.False(again.HasKey("c"));

        again.DeleteAll();
        again.Save();
        Assert.Empty(new PreferenceStore(File_).Keys);
    }

    [Fact]
    public void A_key_holds_one_type_and_other_getters_return_their_default()
    {
        var store = new PreferenceStore();
        store.SetInt("k", 5);
        Assert.Equal("dflt", store.GetString("k", "dflt"));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal(PreferenceKind.Int, store.GetKind("k"));

        store.SetString("k", "5"); // a set of another type replaces the value
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal("5", store.GetString("k"));
        Assert.Equal(PreferenceKind.String, store.GetKind("k"));

        store.SetString("k", null); // null text deletes
        Assert.False(store.HasKey("k"));
        Assert.Equal(PreferenceKind.None, store.GetKind("k"));
    }

    [Fact]
    public void A_torn_temp_file_left_by_a_crash_is_ignored()
    {
        var store = new PreferenceStore(File_);
        store.SetInt("coins", 40);
        store.Save();
        File.WriteAllText(File_ + ".tmp", "{\"format\":1,\"values\":{\"coins\":{\"int\":9"); // crash mid-write

        var again = new PreferenceStore(File_);
        Assert.Equal(40, again.GetInt("coins"));
        again.SetInt("coins", 41);
        Assert.True(again.Save());
        Assert.Equal(41, new PreferenceStore(File_).GetInt("coins"));
    }

    [Theory]
    [InlineData("{\"format\":1,\"values\":{\"coins\":{\"int\":1")] // torn
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1,\"values\":{\"coins\":{\"int\":\"many\"}}}")]
    public void A_corrupt_file_falls_back_to_the_last_good_backup(string corrupt)
    {
        var store = new PreferenceStore(File_);
        store.SetInt("coins", 10);
        store.Save();
        store.SetInt("coins", 20);
        store.Save(); // the file holding 10 is now the backup
        File.WriteAllText(File_, corrupt);

        var again = new PreferenceStore(File_);
        Assert.Equal(10, again.GetInt("coins"));
        Assert.Contains(_log.Errors, e => e.Contains("unreadable"));
        Assert.True(File.Exists(File_ + ".corrupt"));

        // The restored values are written back, and the backup is not lost on the way.
        Assert.True(again.Save());
        Assert.Equal(10, new PreferenceStore(File_).GetInt("coins"));
    }

    [Fact]
    public void A_corrupt_file_without_backup_gives_an_empty_store_and_a_logged_error()
    {
        File.WriteAllText(File_, "{{{");
        var store = new PreferenceStore(File_);
        Assert.Empty(store.Keys);
        Assert.Single(_log.Errors, e => e.Contains("unreadable"));
    }

    [Fact]
    public void A_file_missing_after_a_crash_between_renames_is_restored_from_the_backup()
    {
        var store = new PreferenceStore(File_);
        store.SetString("lang", "en");
        store.Save();
        store.SetString("lang", "tr");
        store.Save();
        File.Delete(File_);
        Assert.Equal("en", new PreferenceStore(File_).GetString("lang"));
    }

    [Fact]
    public void A_failed_save_keeps_the_values_and_reports_false()
    {
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        var store = new PreferenceStore(Path.Combine(blocked, "preferences.json"));
        store.SetInt("x", 1);
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("x"));
        Assert.Contains(_log.Errors, e => e.Contains("could not be saved"));
    }

    [Fact]
    public void Writers_on_many_threads_lose_nothing()
    {
        var store = new PreferenceStore(File_);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++)
            {
                store.SetInt($"t{t}-{i}", i);
                if (i % 50 == 0) Assert.True(store.Save());
            }
        });
        Assert.True(store.Save());
        var again = new PreferenceStore(File_);
        Assert.Equal(1600, again.Keys.Count);
        Assert.Equal(199, again.GetInt("t7-199"));
    }

    [Fact]
    public void PlayerPrefs_is_in_memory_until_a_store_is_installed()
    {
        PlayerPrefs.Use(null);
        Assert.Null(PlayerPrefs.Current.FilePath);
        PlayerPrefs.SetInt("a", 1);
        Assert.True(PlayerPrefs.Save());

        var fileStore = new PreferenceStore(File_);
        PlayerPrefs.Use(fileStore);
        Assert.False(PlayerPrefs.HasKey("a"));
        PlayerPrefs.SetString("b", "x");
        PlayerPrefs.Save();
        Assert.Equal("x", new PreferenceStore(File_).GetString("b"));
    }
}
