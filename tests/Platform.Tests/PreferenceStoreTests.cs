using System.Text;
using VexGT.Platform;

namespace VexGT.Platform.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vexgt-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherKindReadTheKindsDefault()
    {
        var s = PreferenceStore.InMemory();
        Assert.Equal(0, s.GetInt("UseMPH"));
        Assert.Equal(0f, s.GetFloat("QualityLevelSave"));
        Assert.Equal("", s.GetString("PlayerNameSave"));
        Assert.False(s.HasKey("UseMPH"));

        s.SetFloat("Globalsensivity", 5f);
        s.SetInt("UseMPH", 1);
        s.SetString("PlayerNameSave", "Ana");
        // Each key has one kind; reading it as another kind is the same as reading a missing key.
        Assert.Equal(0, s.GetInt("Globalsensivity"));
        Assert.Equal("", s.GetString("Globalsensivity"));
        Assert.Equal(0f, s.GetFloat("UseMPH"));
        Assert.Equal(0, s.GetInt("PlayerNameSave"));
        // Keys are case-sensitive.
        Assert.Equal(0, s.GetInt("usemph"));
        Assert.False(s.HasKey("USEMPH"));
        // Writing another kind replaces the key's kind.
        s.SetInt("Globalsensivity", 3);
        Assert.Equal(3, s.GetInt("Globalsensivity"));
        Assert.Equal(0f, s.GetFloat("Globalsensivity"));
    }

    public static TheoryData<string, object> Values => new()
    {
        { "UseMPH", 1 },
        { "neg", -7 },
        { "min", int.MinValue },
        { "max", int.MaxValue },
        { "Globalsensivity", 5f },
        { "tenth", 0.1f },
        { "negFloat", -123.456f },
        { "tiny", float.Epsilon },
        { "negZero", -0.0f },
        { "big", float.MaxValue },
        { "nan", float.NaN },
        { "inf", float.NegativeInfinity },
        { "PlayerNameSave", "Zoë Ålund 名前 🏁" },
        { "empty", "" },
        { "quoted", "a \"b\"\n\\c\t" },
        { "ключ ✓", "unicode key" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesReadBackExactlyInMemoryAndAfterReopening(string key, object value)
    {
        var s = PreferenceStore.Open(FilePath);
        Set(s, key, value);
        Assert.True(s.HasKey(key));
        AssertReads(s, key, value);
        s.Save();

        var reopened = PreferenceStore.Open(FilePath);
        Assert.True(reopened.HasKey(key));
        AssertReads(reopened, key, value);
        Assert.Single(reopened.Keys);
    }

    [Fact]
    public void DeleteKeyAndDeleteAllPersist()
    {
        var s = PreferenceStore.Open(FilePath);
        s.SetString("ACCOUNT_USER_EMAIL", "a@b.c");
        s.SetInt("FirstStartUp", 1);
        s.SetFloat("GearUpXPosition", 812.5f);
        s.DeleteKey("ACCOUNT_USER_EMAIL");
        s.DeleteKey("not there");
        Assert.False(s.HasKey("ACCOUNT_USER_EMAIL"));
        Assert.Equal("", s.GetString("ACCOUNT_USER_EMAIL"));
        s.Save();

        var r = PreferenceStore.Open(FilePath);
        Assert.False(r.HasKey("ACCOUNT_USER_EMAIL"));
        Assert.Equal(1, r.GetInt("FirstStartUp"));
        Assert.Equal(812.5f, r.GetFloat("GearUpXPosition"));

        r.DeleteAll();
        Assert.Empty(r.Keys);
        Assert.Equal(0, r.GetInt("FirstStartUp"));
        r.Save();
        Assert.Empty(PreferenceStore.Open(FilePath).Keys);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80 })]
    [InlineData(new byte[0])]
    [InlineData("{\"version\":1,\"ints\":{\"UseMPH\":1},\"floats\":{\"Glob")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"UseMPH\":\"one\"}}")]
    [InlineData("{\"ints\":{\"UseMPH\":4294967296}}")]
    [InlineData("{\"floats\":[]}")]
    public void CorruptFileStartsWithDefaultsLogsAndKeepsTheOriginalBytes(object content)
    {
        byte[] bytes = content as byte[] ?? Encoding.UTF8.GetBytes((string)content);
        File.WriteAllBytes(FilePath, bytes);

        PreferenceStore s;
        using (var log = Log.Capture())
        {
            s = PreferenceStore.Open(FilePath);
            var error = Assert.Single(log.Errors);
            Assert.Contains(FilePath, error);
        }

        Assert.Empty(s.Keys);
        Assert.Equal(0, s.GetInt("UseMPH"));
        var backup = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(backup));

        // The store is usable and its next write does not touch the backup.
        s.SetInt("UseMPH", 1);
        s.Save();
        Assert.Equal(1, PreferenceStore.Open(FilePath).GetInt("UseMPH"));
        Assert.Equal(bytes, File.ReadAllBytes(backup));
    }

    /// <summary>A file far beyond what the game writes is damage: kept aside unread, defaults used, logged.</summary>
    [Fact]
    public void AnOversizedFileIsSetAsideWithoutBeingRead()
    {
        // Valid JSON all the way (a huge string value), so only its size can be the reason to refuse it.
        using (var f = new StreamWriter(FilePath))
        {
            f.Write("{\"version\":1,\"ints\":{\"UseMPH\":1},\"strings\":{\"PlayerNameSave\":\"");
            f.Write(new string('x', 50 << 20));
            f.Write("\"}}");
        }
        long size = new FileInfo(FilePath).Length;

        PreferenceStore s;
        long allocated;
        using (var log = Log.Capture())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s = PreferenceStore.Open(FilePath);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var error = Assert.Single(log.Errors);
            Assert.Contains(FilePath, error);
            Assert.Contains("at most 1 MB", error);
        }
        // Reading it would take over 50 MB (and parsing it several times that); the margin leaves room for whatever
        // else lands on this thread.
        Assert.True(allocated < 8 << 20, $"opening allocated {allocated} bytes");
        Assert.Empty(s.Keys);
        var backup = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(size, new FileInfo(backup).Length);

        // Up to the limit a file is read as usual.
        File.WriteAllText(FilePath, "{\"ints\":{\"UseMPH\":1},\"strings\":{\"PlayerNameSave\":\"" + new string('y', PreferenceStore.MaxFileBytes - 64) + "\"}}");
        Assert.Equal(1, PreferenceStore.Open(FilePath).GetInt("UseMPH"));
    }

    /// <summary>A copy killed between writing and renaming leaves its temporary file: the next start removes it.</summary>
    [Fact]
    public void TemporaryFilesOfUnfinishedWritesAreRemovedAtStart()
    {
        File.WriteAllText(FilePath, "{\"ints\":{\"UseMPH\":1}}");
        string Tmp(string middle) => Path.Combine(dir, $"prefs.json.{middle}.tmp");
        // No process has a number this large: its writer is gone.
        var deadWriter = Tmp($"{int.MaxValue - 1}-{Guid.NewGuid():N}");
        File.WriteAllBytes(deadWriter, []);
        // A live writer's file from an hour ago: no write takes that long (the number may belong to another program now).
        var oldWrite = Tmp($"{Environment.ProcessId}-{Guid.NewGuid():N}");
        File.WriteAllText(oldWrite, "{");
        File.SetLastWriteTimeUtc(oldWrite, DateTime.UtcNow.AddHours(-1));
        // A write going on now, and files that are not the store's own, stay.
        var current = Tmp($"{Environment.ProcessId}-{Guid.NewGuid():N}");
        File.WriteAllText(current, "{");
        var others = new[] { Path.Combine(dir, "other.json.1-2.tmp"), Path.Combine(dir, "prefs.json.corrupt-20260101-000000") };
        foreach (var o in others) File.WriteAllText(o, "x");

        var s = PreferenceStore.Open(FilePath);
        Assert.Equal(1, s.GetInt("UseMPH"));
        Assert.False(File.Exists(deadWriter));
        Assert.False(File.Exists(oldWrite));
        Assert.True(File.Exists(current));
        Assert.All(others, o => Assert.True(File.Exists(o)));
    }

    [Fact]
    public void FrameEndWritesOnlyWhenSomethingChangedAndLeavesNoTempFile()
    {
        using (var host = new HeadlessHost())
        {
            host.Engine.Prefs = PreferenceStore.Open(FilePath);
            host.Step();
            Assert.False(File.Exists(FilePath)); // nothing changed: nothing written

            PlayerPrefs.SetInt("SelectedFps", 2);
            Assert.False(File.Exists(FilePath)); // written at frame end, not on every set
            host.Step();
            Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
            Assert.Equal(2, PreferenceStore.Open(FilePath).GetInt("SelectedFps"));

            // A clean store does not rewrite: the removed file stays removed, also after re-setting the same value.
            File.Delete(FilePath);
            PlayerPrefs.SetInt("SelectedFps", 2);
            host.Step(3);
            Assert.False(File.Exists(FilePath));

            PlayerPrefs.SetFloat("QualityLevelSave", 2f);
            host.Step();
            Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));

            // A change in the last frame is saved at shutdown.
            PlayerPrefs.SetString("PlayerNameSave", "Ana");
        }
        var r = PreferenceStore.Open(FilePath);
        Assert.Equal("Ana", r.GetString("PlayerNameSave"));
        Assert.Equal(2f, r.GetFloat("QualityLevelSave"));
        Assert.Equal(2, r.GetInt("SelectedFps"));
    }

    [Fact]
    public void AFileStartingWithAByteOrderMarkIsReadNotSetAside()
    {
        var json = """{"version":1,"ints":{"UseMPH":1},"floats":{"Globalsensivity":4.5},"strings":{"PlayerNameSave":"Åsa"}}""";
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]);
        using var log = Log.Capture();
        var s = PreferenceStore.Open(FilePath);
        Assert.Empty(log.Errors);
        Assert.Equal(1, s.GetInt("UseMPH"));
        Assert.Equal(4.5f, s.GetFloat("Globalsensivity"));
        Assert.Equal("Åsa", s.GetString("PlayerNameSave"));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void TwoStoresWritingOneFileLeaveAValidFileWithOneWritersValues()
    {
        var a = PreferenceStore.Open(FilePath);
        var b = PreferenceStore.Open(FilePath);
        // Both write many times at once; every write must land whole.
        Parallel.For(0, 2, k =>
        {
            var s = k == 0 ? a : b;
            for (int i = 0; i < 200; i++)
            {
                s.SetInt("Writer", k);
                s.SetInt("Count", i);
                s.SetString("PlayerNameSave", k == 0 ? "Ana" : "Bo");
                s.Save();
            }
        });
        using var log = Log.Capture();
        var r = PreferenceStore.Open(FilePath);
        Assert.Empty(log.Errors); // not corrupt
        int writer = r.GetInt("Writer");
        Assert.Contains(writer, new[] { 0, 1 });
        Assert.Equal(writer == 0 ? "Ana" : "Bo", r.GetString("PlayerNameSave")); // one writer's values, not a mix
        Assert.Equal(199, r.GetInt("Count"));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(dir)); // no temporary file left behind
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    public void WritingKeepsTheFilesPermissions(UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        var s = PreferenceStore.Open(FilePath);
        s.SetInt("UseMPH", 1);
        s.Save();
        File.SetUnixFileMode(FilePath, mode);
        s.SetInt("UseMPH", 0);
        s.Save();
        Assert.Equal(mode, File.GetUnixFileMode(FilePath));
        Assert.Equal(0, PreferenceStore.Open(FilePath).GetInt("UseMPH"));
    }

    [Fact]
    public void WriteFailureIsLoggedOnceAndValuesStayInMemory()
    {
        // A regular file where the folder should be makes every write fail, even for a privileged user.
        var blocker = Path.Combine(dir, "blocked");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "prefs.json");

        using var log = Log.Capture();
        using (var host = new HeadlessHost())
        {
            host.Engine.Prefs = PreferenceStore.Open(path);
            PlayerPrefs.SetInt("UseMPH", 1);
            host.Step();
            PlayerPrefs.SetInt("UseMPH", 0);
            host.Step(2);
            Assert.Equal(0, PlayerPrefs.GetInt("UseMPH"));
            Assert.True(host.Engine.Prefs.IsDirty);
            var error = Assert.Single(log.Errors);
            Assert.Contains(path, error);
        }
        // Shutdown says the last changes were not saved.
        Assert.Equal(2, log.Errors.Count());
        Assert.Equal(new[] { blocker }, Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData(false, "/home/ana", "/data/x", null, "/data/x/VexGT/prefs.json")]
    [InlineData(false, "/home/ana", null, null, "/home/ana/.local/share/VexGT/prefs.json")]
    [InlineData(false, "/home/ana", "", null, "/home/ana/.local/share/VexGT/prefs.json")]
    [InlineData(false, "/home/ana", "relative/dir", null, "/home/ana/.local/share/VexGT/prefs.json")]
    [InlineData(true, null, "/data/x", "/appdata", "/appdata/VexGT/prefs.json")]
    public void DefaultLocationFollowsThePlatformRules(bool windows, string? home, string? xdg, string? appData, string expected)
    {
        string? Env(string name) => name switch { "HOME" => home, "XDG_DATA_HOME" => xdg, "APPDATA" => appData, _ => null };
        Assert.Equal(expected, PreferenceStore.DefaultPath(Env, windows));
    }

    private static void Set(PreferenceStore s, string key, object value)
    {
        switch (value)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            default: s.SetString(key, (string)value); break;
        }
    }

    private static void AssertReads(PreferenceStore s, string key, object value)
    {
        switch (value)
        {
            case int i: Assert.Equal(i, s.GetInt(key)); break;
            case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(s.GetFloat(key))); break;
            default: Assert.Equal((string)value, s.GetString(key)); break;
        }
    }
}
