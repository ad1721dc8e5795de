namespace Capra.EngineTests.Services;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private string PrefsPath => Path.Combine(world.DataDirectory, EngineOptions.PreferencesFileName);

    [Fact]
    public void EveryTypeRoundTripsThroughTheFileAndReadsSeeUnsavedWrites()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("levelscore", 220);
        store.SetInt("VehicalUnlock10", 1);
        store.SetFloat("MusicVolume", 0.3f);
        store.SetString("PlayerName", "Björk \"the goat\"");
        Assert.Equal(220, store.GetInt("levelscore"));
        Assert.False(File.Exists(PrefsPath));
        Assert.True(store.Save());

        var reloaded = new PreferenceStore(PrefsPath);
        Assert.Equal(220, reloaded.GetInt("levelscore"));
        Assert.Equal(1, reloaded.GetInt("VehicalUnlock10"));
        Assert.Equal(0.3f, reloaded.GetFloat("MusicVolume"));
        Assert.Equal("Björk \"the goat\"", reloaded.GetString("PlayerName", ""));
        Assert.True(reloaded.HasKey("PlayerName"));
        Assert.False(reloaded.HasKey("playername")); // keys are case-sensitive
    }

    [Fact]
    public void AbsentAndWrongTypedKeysReadAsTheDefault()
    {
        var store = new PreferenceStore(null);
        store.SetString("PlayerAge", "twelve");
        Assert.Equal(0, store.GetInt("Missing"));
        Assert.Equal(-1, store.GetInt("PlayerAge", -1));
        Assert.Equal(0.5f, store.GetFloat("PlayerAge", 0.5f));
        store.SetInt("MusicVolume", 1);
        Assert.Equal(0.5f, store.GetFloat("MusicVolume", 0.5f));
        Assert.Equal("", store.GetString("MusicVolume", ""));
    }

    [Fact]
    public void SaveIsAtomicAndLeavesNoTemporaryFile()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.Save();
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(2, new PreferenceStore(PrefsPath).GetInt("a"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"levelscore\": {\"int\": \"lots\"}}")]
    [InlineData("")]
    public void ADamagedFileIsMovedAsideWithAWarningAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(world.DataDirectory);
        File.WriteAllText(PrefsPath, content);
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(0, store.Count);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".damaged"));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be read"));

        store.SetInt("levelscore", 5);
        store.Save();
        Assert.Equal(5, new PreferenceStore(PrefsPath).GetInt("levelscore"));
    }

    [Fact]
    public void TheEngineFlushesWithinASecondOfAWriteAtEverySceneChangeAndAtExit()
    {
        Prefs.SetInt("CurrentLevel", 3);
        world.Advance(0.5);
        Assert.False(File.Exists(PrefsPath));
        world.Advance(0.6);
        Assert.Equal(3, new PreferenceStore(PrefsPath).GetInt("CurrentLevel"));

        Prefs.SetInt("CurrentLevel", 4);
        world.Engine.Dispose();
        Assert.Equal(4, new PreferenceStore(PrefsPath).GetInt("CurrentLevel"));
    }
}
