/*
 * Exercises PreferenceStore from typed reads and writes in memory, through saving by way of a
 * temporary file, to loading files that are damaged, oversized or not files at all. Most tests put
 * something at PrefsPath, open a store on it, and then open a second store on the same path to see
 * what really reached the disk. Other tests go through the engine's own store and move its clock
 * to watch timed flushes and retries. Warnings and errors are read from the log of the shared
 * TestWorld. The last test covers the log file sink on a full disk.
 */
using System.Text;

namespace Capra.EngineTests.Services;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Needed even by tests that build their own stores: it supplies the data directory, and its
    /// log receives their warnings.
    /// </summary>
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
        // Set calls change only memory; no file appears until Save.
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
        // With a null path the store has no file behind it, which is enough for testing reads.
        var store = new PreferenceStore(null);
        store.SetString("PlayerAge", "twelve");
        Assert.Equal(0, store.GetInt("Missing"));
        Assert.Equal(-1, store.GetInt("PlayerAge", -1));
        Assert.Equal(0.5f, store.GetFloat("PlayerAge", 0.5f));
        store.SetInt("MusicVolume", 1);
        // Numbers are not converted between types: the int 1 read as a float gives the default
        // 0.5, not 1.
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
        // Saves go through this temporary name, so a file left there would mean that the last step
        // of a save did not happen.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(2, new PreferenceStore(PrefsPath).GetInt("a"));
    }

    /// <summary>
    /// Broken syntax, a root that is not an object, a file whose only entry is bad, and an empty
    /// file all count as damage.
    /// </summary>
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

        // The damaged file has been moved out of the way, so the store can save under the normal
        // name again.
        store.SetInt("levelscore", 5);
        store.Save();
        Assert.Equal(5, new PreferenceStore(PrefsPath).GetInt("levelscore"));
    }

    [Fact]
    public void TheEngineFlushesWithinASecondOfAWriteAtEverySceneChangeAndAtExit()
    {
        Prefs.SetInt("CurrentLevel", 3);
        // Half a second is too soon for the flush; another 0.6 makes 1.1 seconds and passes the
        // one-second mark.
        world.Advance(0.5);
        Assert.False(File.Exists(PrefsPath));
        world.Advance(0.6);
        Assert.Equal(3, new PreferenceStore(PrefsPath).GetInt("CurrentLevel"));

        Prefs.SetInt("CurrentLevel", 4);
        // No time passes after this second write, so only the engine's disposal can have put the 4
        // on disk.
        world.Engine.Dispose();
        Assert.Equal(4, new PreferenceStore(PrefsPath).GetInt("CurrentLevel"));
    }

    /// <summary>
    /// Three valid entries without the outer braces, so that a test can add further entries before
    /// closing the object.
    /// </summary>
    private const string GoodEntries = """
        "levelscore": {"int": 220},
        "VehicalUnlock1": {"int": 1},
        "PlayerName": {"string": "Heidi"}
        """;

    /// <summary>
    /// Returns the content it wrote, so a test can compare it later with the copy that was set
    /// aside.
    /// </summary>
    private string WriteFile(string content)
    {
        Directory.CreateDirectory(world.DataDirectory);
        File.WriteAllText(PrefsPath, content);
        return content;
    }

    /// <summary>
    /// Filters the log anew at each use, so a later check also sees warnings logged in between.
    /// </summary>
    private List<LogEntry> Warnings => world.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();

    /// <summary>
    /// The values fail for different reasons: 1e39 is beyond the float maximum of about 3.4e38,
    /// 9999999999 is beyond the int maximum of 2147483647, others do not match the type they name,
    /// "bool" is not a type the store reads, and the bare 7 names no type.
    /// </summary>
    [Theory]
    [InlineData("{\"float\": 1e39}")]
    [InlineData("{\"float\": -1e39}")]
    [InlineData("{\"float\": \"NaN\"}")]
    [InlineData("{\"int\": \"lots\"}")]
    [InlineData("{\"int\": 1.5}")]
    [InlineData("{\"int\": 9999999999}")]
    [InlineData("{\"string\": 12}")]
    [InlineData("{\"bool\": true}")]
    [InlineData("7")]
    public void OneBadEntryIsLeftOutWithOneWarningAndEveryGoodOneIsKept(string badValue)
    {
        // Two dollar signs make double braces the placeholders, so single braces stay JSON. The
        // bad entry stands between good ones, so the loader has to carry on past it to reach
        // MusicVolume.
        string content = WriteFile($$"""{ {{GoodEntries}}, "SFXPitch": {{badValue}}, "MusicVolume": {"float": 0.25} }""");

        var store = new PreferenceStore(PrefsPath);

        Assert.Equal(220, store.GetInt("levelscore"));
        Assert.Equal(1, store.GetInt("VehicalUnlock1"));
        Assert.Equal("Heidi", store.GetString("PlayerName"));
        Assert.Equal(0.25f, store.GetFloat("MusicVolume"));
        Assert.False(store.HasKey("SFXPitch"));
        var warning = Assert.Single(Warnings);
        Assert.Contains("could not be read", warning.Message);
        Assert.Contains("'SFXPitch'", warning.Message);
        // The whole original file is kept aside, including the entry that was left out.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".damaged"));

        // The clean file replaces the damaged one at the next flush, and every later save works.
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.Save());
        var reloaded = new PreferenceStore(PrefsPath);
        // Three shared entries plus MusicVolume make 4. The warning count stays at one after this
        // reload, which shows that the rewritten file is clean.
        Assert.Equal(4, reloaded.Count);
        Assert.Single(Warnings);
    }

    [Fact]
    public void AByteOrderMarkIsNoDamage()
    {
        Directory.CreateDirectory(world.DataDirectory);
        File.WriteAllText(PrefsPath, "{" + GoodEntries + "}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Confirms that the file really starts with the mark; without it the test would prove
        // nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(PrefsPath)[0]);

        var store = new PreferenceStore(PrefsPath);

        Assert.Equal(3, store.Count);
        Assert.Equal(220, store.GetInt("levelscore"));
        Assert.Empty(Warnings);
        Assert.False(File.Exists(PrefsPath + ".damaged"));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void ANumberThatCannotBeWrittenNeverEntersTheStore(float value)
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetFloat("MusicVolume", 0.5f);
        // A refused value leaves the earlier 0.5 in place rather than clearing the key, and the
        // warning names the key.
        store.SetFloat("MusicVolume", value);

        Assert.Equal(0.5f, store.GetFloat("MusicVolume"));
        Assert.Contains("'MusicVolume'", Assert.Single(Warnings).Message);
        Assert.True(store.Save());
        Assert.Equal(0.5f, new PreferenceStore(PrefsPath).GetFloat("MusicVolume"));
    }

    [Fact]
    public void TheNextFreeNameIsUsedWhenTheDamagedNameIsTaken()
    {
        // A folder holds the first name and a file the second, so the store must try both, leave
        // both untouched and end at ".damaged.2".
        Directory.CreateDirectory(PrefsPath + ".damaged");
        File.WriteAllText(PrefsPath + ".damaged.1", "an older one");
        WriteFile("{ not json");

        var store = new PreferenceStore(PrefsPath);

        Assert.Equal(0, store.Count);
        Assert.True(Directory.Exists(PrefsPath + ".damaged"));
        Assert.Equal("an older one", File.ReadAllText(PrefsPath + ".damaged.1"));
        Assert.Equal("{ not json", File.ReadAllText(PrefsPath + ".damaged.2"));
        Assert.Contains(PrefsPath + ".damaged.2", Assert.Single(Warnings).Message);
    }

    /// <summary>
    /// Things that can stand at a path where a regular file of reasonable size is expected.
    /// </summary>
    public enum NotAFile
    {
        Fifo,
        LinkToZeroDevice,
        LinkToRandomDevice,
        Folder,
        TooLarge,
    }

    [Theory]
    [InlineData(NotAFile.Fifo)]
    [InlineData(NotAFile.LinkToZeroDevice)]
    [InlineData(NotAFile.LinkToRandomDevice)]
    [InlineData(NotAFile.Folder)]
    [InlineData(NotAFile.TooLarge)]
    public void AnythingButARegularFileOfSensibleSizeIsSetAsideAtOnce(NotAFile kind)
    {
        Directory.CreateDirectory(world.DataDirectory);
        switch (kind)
        {
            case NotAFile.Fifo:
                NamedPipe.Create(PrefsPath);
                break;
            // Both linked devices deliver bytes without end, so a store that followed the link and
            // read to the end would never finish.
            case NotAFile.LinkToZeroDevice:
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                break;
            case NotAFile.LinkToRandomDevice:
                File.CreateSymbolicLink(PrefsPath, "/dev/urandom");
                break;
            case NotAFile.Folder:
                Directory.CreateDirectory(PrefsPath);
                break;
            // The string value alone has MaxFileBytes characters, so the JSON around it pushes the
            // file over the limit.
            case NotAFile.TooLarge:
                // Well-formed, but no preferences file is ever this big.
                File.WriteAllText(PrefsPath, "{\"PlayerName\": {\"string\": \"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}}");
                break;
        }

        // Opening a pipe for reading blocks until a writer appears, and a device never runs dry.
        // The store is therefore opened on another thread with a 20-second limit, so a mistake
        // fails the test instead of hanging the run.
        var opening = Task.Run(() => new PreferenceStore(PrefsPath));
        if (!opening.Wait(TimeSpan.FromSeconds(20)))
        {
            if (kind == NotAFile.Fifo) File.WriteAllText(PrefsPath, ""); // releases the reader
            Assert.Fail("reading the preferences never ended");
        }
        var store = opening.Result;

        Assert.Equal(0, store.Count);
        Assert.Contains("could not be read", Assert.Single(Warnings).Message);
        Assert.False(Path.Exists(PrefsPath));
        // Path.Exists is used because the thing set aside may be a folder, for which File.Exists
        // returns false.
        Assert.True(Path.Exists(PrefsPath + ".damaged") || new FileInfo(PrefsPath + ".damaged").LinkTarget is not null);
        store.SetInt("levelscore", 5);
        Assert.True(store.Save());
        Assert.Equal(5, new PreferenceStore(PrefsPath).GetInt("levelscore"));
    }

    [Theory]
    [InlineData(NotAFile.Fifo)]
    [InlineData(NotAFile.LinkToZeroDevice)]
    public void WhatLiesUnderTheTemporaryNameNeitherBlocksNorReplacesTheSave(NotAFile kind)
    {
        Directory.CreateDirectory(world.DataDirectory);
        string temporary = PrefsPath + ".tmp";
        if (kind == NotAFile.Fifo) NamedPipe.Create(temporary);
        else File.CreateSymbolicLink(temporary, "/dev/zero");
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("levelscore", 5);

        // Opening a pipe for writing blocks until someone reads it, so the save too runs on
        // another thread with a time limit.
        var saving = Task.Run(store.Save);
        if (!saving.Wait(TimeSpan.FromSeconds(20)))
        {
            _ = File.ReadAllBytesAsync(temporary); // releases the writer
            Assert.Fail("the save never ended");
        }

        Assert.True(saving.Result);
        // Had the save written through the link and then renamed it into place, the preferences
        // path would now be a link to the device.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(5, new PreferenceStore(PrefsPath).GetInt("levelscore"));
    }

    /// <summary>A disk with no room left: every write fails as the system's would.</summary>
    private sealed class FullDisk
    {
        /// <summary>
        /// Counts how often a save opened its temporary file, whether or not the writing then
        /// failed.
        /// </summary>
        public int Attempts { get; private set; }
        public bool Full { get; set; } = true;

        public Stream Open(string path)
        {
            Attempts++;
            // The file is really created before writes are refused, so a failed save leaves
            // something on disk that the store has to delete.
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            // Full is read at each open, so a test can free the disk between two attempts.
            return Full ? new Refusing(file) : file;
        }

        /// <summary>
        /// Fails on writing and flushing but not on opening or closing, so the error reaches the
        /// store in the middle of a save.
        /// </summary>
        private sealed class Refusing(Stream inner) : Stream
        {
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => 0;
            public override long Position { get => 0; set { } }
            public override void Flush() => throw NoSpace();
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw NoSpace();
            public override void Write(ReadOnlySpan<byte> buffer) => throw NoSpace();
            protected override void Dispose(bool disposing)
            {
                // Closes the real file without flushing through this stream, so disposal does not
                // throw and the handle is released.
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }
            /// <summary>
            /// The number becomes the exception's HResult, next to the message that the test looks
            /// for in the log.
            /// </summary>
            private static IOException NoSpace() => new("No space left on device", 28);
        }
    }

    [Fact]
    public void AFullDiskIsRetriedOnceASecondLoggedOnceAndKeepsTheOldFile()
    {
        var prefs = world.Engine.Prefs;
        prefs.SetInt("levelscore", 100);
        Assert.True(prefs.Save());
        string before = File.ReadAllText(PrefsPath);
        var disk = new FullDisk();
        // Swapped in only after one good save, so there is an old file that the failing saves
        // could harm.
        prefs.OpenTemporary = disk.Open;

        prefs.SetInt("levelscore", 150);
        Assert.False(prefs.Save());
        world.Advance(5);
        Prefs.Save(); // a writer's own save while the disk is full waits too

        // The explicit Save makes one attempt, and five seconds at about one retry a second add
        // four or five. The last Prefs.Save falls inside the waiting time and must not add a
        // further one.
        Assert.InRange(disk.Attempts, 5, 6);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("No space left on device", world.Log.Entries.Single(e => e.Level == LogLevel.Error).Message);
        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        // A failed save loses nothing in memory: the new value can still be read and still counts
        // as unsaved.
        Assert.Equal(150, prefs.GetInt("levelscore"));
        Assert.True(prefs.HasUnsavedChanges);

        disk.Full = false;
        // Just over one second, enough for the next retry to come due and succeed without another
        // Set or Save call.
        world.Advance(1.1);
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal(150, new PreferenceStore(PrefsPath).GetInt("levelscore"));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("saved to") && e.Message.Contains("again"));
    }

    [Fact]
    public void AFullDiskAtExitEndsCleanlyAndKeepsTheOldFile()
    {
        var prefs = world.Engine.Prefs;
        prefs.SetInt("levelscore", 100);
        prefs.Save();
        // This disk stays full, so the flush during disposal fails; it must not throw, and the
        // file must keep 100.
        prefs.OpenTemporary = new FullDisk().Open;
        prefs.SetInt("levelscore", 150);

        world.Engine.Dispose();

        Assert.Equal(100, new PreferenceStore(PrefsPath).GetInt("levelscore"));
    }

    [Fact]
    public void TheLogOnAFullDiskNeitherThrowsNorCrashesWhenItIsClosed()
    {
        // Linux offers this device, on which writes fail for lack of space. Where it does not
        // exist the test returns early and checks nothing.
        if (!File.Exists("/dev/full")) return;
        var log = new Log();
        var sink = new FileLogSink("/dev/full");
        log.AddSink(sink);
        for (int i = 0; i < 3; i++) log.Write(LogLevel.Error, "Preferences could not be saved");
        // A buffered write error may surface only when the file is closed, so disposal is part of
        // what is tested.
        sink.Dispose();
        // The failing sink must not keep entries from the log's memory.
        Assert.Equal(3, log.Memory.Entries.Count);
    }
}
