/*
 * Tests DeviceStore, a static key-value store kept in a JSON file. The constructor points the
 * store at a path in a fresh temporary folder and collects its warnings; Reopen points it at the
 * same path again, which drops what is in memory and so stands for an app restart. Tests of
 * damaged or odd files put the content in place first, since the store loads on first use, and
 * then check the value read, the warning, the file set aside and that saving works again.
 */
namespace Engine.Tests.Devices;

public sealed class DeviceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so the random name gives each test its own folder and
    /// nothing left on disk by one reaches another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "devicestore-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = [];
    /// <summary>
    /// The data subfolder is not created here; a test that saves first relies on the store to make
    /// it.
    /// </summary>
    string PrefsPath => Path.Combine(dir, "data", "prefs.json");

    public DeviceStoreTests()
    {
        DeviceStore.Warn = warnings.Add;
        DeviceStore.ResetForTests(PrefsPath);
    }

    public void Dispose()
    {
        // Detaches the static store from this instance's list and path before the folder goes, so
        // later users of the store do not write into either.
        DeviceStore.Warn = null;
        DeviceStore.ResetForTests(Path.Combine(dir, "unused.json"));
        // A test that never saved has no folder to delete. The resulting
        // DirectoryNotFoundException is an IOException and is ignored.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>What a later run of the app would see.</summary>
    void Reopen() => DeviceStore.ResetForTests(PrefsPath);

    [Fact]
    public void Entries_survive_a_restart_and_absent_keys_read_as_the_default()
    {
        DeviceStore.SetString("id", "42");
        DeviceStore.SetString("name", "Asha ₹ ♠ \"quoted\"");
        // Null is stored as an empty string under a key that exists, so the read below returns ""
        // and not the fallback.
        DeviceStore.SetString("empty", null);
        Assert.True(DeviceStore.Save());

        Reopen();
        Assert.Equal("42", DeviceStore.GetString("id"));
        Assert.Equal("Asha ₹ ♠ \"quoted\"", DeviceStore.GetString("name"));
        Assert.True(DeviceStore.HasKey("empty"));
        Assert.Equal("", DeviceStore.GetString("empty", "fallback"));
        Assert.False(DeviceStore.HasKey("token"));
        Assert.Equal("", DeviceStore.GetString("token"));
        Assert.Equal("off", DeviceStore.GetString("token", "off"));

        // A write before anything was read must not wipe what the file already holds.
        Reopen();
        // The write is the first operation after reopening, so the store has to load the file
        // before changing it; otherwise the save would drop "id".
        DeviceStore.SetString("token", "t");
        DeviceStore.DeleteKey("name");
        DeviceStore.Save();
        Reopen();
        Assert.Equal(("42", "t", false), (DeviceStore.GetString("id"), DeviceStore.GetString("token"), DeviceStore.HasKey("name")));
    }

    [Fact]
    public void Unsaved_changes_are_lost_and_DeleteAll_empties_the_file()
    {
        DeviceStore.SetString("id", "1");
        DeviceStore.SetString("wallet", "10");
        DeviceStore.Save();
        DeviceStore.SetString("wallet", "999");
        // Reopened without a save, so 999 is gone and the file's 10 is read. DeleteAll likewise
        // needs the Save that follows it to reach the file.
        Reopen();
        Assert.Equal("10", DeviceStore.GetString("wallet"));

        DeviceStore.DeleteAll();
        DeviceStore.Save();
        Reopen();
        Assert.False(DeviceStore.HasKey("id"));
        Assert.False(DeviceStore.HasKey("wallet"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_readable_by_the_user_only()
    {
        DeviceStore.SetString("token", "secret");
        DeviceStore.Save();
        // The second save covers replacing an existing file. Finding prefs.json alone in the
        // folder afterwards shows that no temporary file stays behind.
        DeviceStore.SetString("token", "secret2");
        DeviceStore.Save();

        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName));
        // Unix file modes cannot be read on Windows. Elsewhere the file must be 600 and its folder
        // 700.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(PrefsPath)!));
        }
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crashed_save_is_cleaned_up_and_ignored()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, """{"id":"7"}""");
        // Shares the store file's name as a prefix and ends in .tmp, which is how the store can
        // recognise it. The first read both ignores its broken content and deletes it.
        var stale = PrefsPath + ".0123abcd.tmp";
        File.WriteAllText(stale, """{"id":"half-writ""");

        Assert.Equal("7", DeviceStore.GetString("id"));
        Assert.False(File.Exists(stale));
    }

    /// <summary>
    /// The cases are malformed text, an empty file, valid JSON that is not an object (null and an
    /// array), and an object followed by a second one. Reading just the first object of the last
    /// case would wrongly give "1".
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("""["id","1"]""")]
    [InlineData("""{"id":"1"} {"id":"2"}""")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);

        Assert.Equal("", DeviceStore.GetString("id"));
        Assert.Equal("", DeviceStore.GetString("name"));
        // Two reads but one warning: the failed load counts as done and is not repeated for the
        // next key.
        Assert.Single(warnings);

        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsPath));

        DeviceStore.SetString("id", "5");
        DeviceStore.Save();
        Reopen();
        Assert.Equal("5", DeviceStore.GetString("id"));
        // The reopened store reads the newly saved file without complaint, so the count stays at
        // one.
        Assert.Single(warnings);
    }

    /// <summary>Puts something other than a regular file where the store's file belongs.</summary>
    static void PlaceNonFile(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                // Gives the folder some content, so the test can tell a move from a delete and
                // recreate.
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            case "fifo":
                // Waits for the command to finish, so the pipe exists before the store looks at
                // the path.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
        }
    }

    [Theory]
    [InlineData("folder", "a folder")]
    [InlineData("fifo", "a named pipe")]
    public async Task Something_other_than_a_file_in_its_place_is_set_aside_with_one_warning_and_saving_works_again(string kind, string said)
    {
        // Windows has no mkfifo command, so the pipe case ends here and counts as passed.
        if (OperatingSystem.IsWindows() && kind != "folder") return;
        PlaceNonFile(kind, PrefsPath);

        // A named pipe must not be opened: that would wait for a writer. Should it be, a writer lets the test end.
        var read = Task.Run(() => DeviceStore.GetString("id", "none"));
        try { Assert.Equal("none", await read.WaitAsync(TimeSpan.FromSeconds(20))); }
        catch (TimeoutException)
        {
            // Opening the pipe for writing releases a blocked reader, so its thread does not
            // outlive the failed test.
            using (new FileStream(PrefsPath, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("reading the store waited on " + said);
        }
        Assert.Contains(said, Assert.Single(warnings));

        var folder = Path.GetDirectoryName(PrefsPath)!;
        // Looks at entries of any kind, because what was set aside may be a folder, which GetFiles
        // would not list.
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder, "prefs.json.corrupt-*"));
        Assert.False(Path.Exists(PrefsPath));
        if (kind == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));

        DeviceStore.SetString("id", "5");
        Assert.True(DeviceStore.Save());
        Reopen();
        Assert.Equal("5", DeviceStore.GetString("id"));
        Assert.Single(warnings);
    }

    [Fact]
    public void A_file_over_the_size_cap_is_set_aside_unread_and_saving_works_again()
    {
        // Well-formed and one byte over: the size alone decides, before anything is read.
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        var size = DeviceStore.MaxFileBytes + 1;
        const string head = "{\"id\":\"1\",\"pad\":\"", tail = "\"}";
        // The padding fills what head (17) and tail (2) leave, so the file is exactly size bytes:
        // the text is ASCII and WriteAllText adds no byte order mark.
        File.WriteAllText(PrefsPath, head + new string('p', (int)size - head.Length - tail.Length) + tail);

        Assert.Equal("", DeviceStore.GetString("id"));
        // The warning names the actual size, one more than the cap.
        Assert.Contains($"{size} bytes", Assert.Single(warnings));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "prefs.json.corrupt-*"));
        Assert.Equal(size, new FileInfo(aside).Length);

        DeviceStore.SetString("id", "5");
        Assert.True(DeviceStore.Save());
        Reopen();
        Assert.Equal("5", DeviceStore.GetString("id"));
        Assert.Single(warnings);
    }

    [Fact]
    public void Values_of_other_JSON_kinds_in_the_file_are_read_as_text()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, """{"wallet":150.5,"sound":true,"gone":null}""");
        // Numbers and booleans come back as their JSON text. A JSON null counts as an absent key,
        // unlike a null passed to SetString, which is kept as an empty entry.
        Assert.Equal(("150.5", "true", false), (DeviceStore.GetString("wallet"), DeviceStore.GetString("sound"), DeviceStore.HasKey("gone")));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Reads_of_a_loaded_store_allocate_nothing()
    {
        DeviceStore.SetString("id", "42");
        // Makes sure loading and first-call costs fall before the measurement. The counter is per
        // thread, so work on other threads does not disturb it, and the loop covers both a hit and
        // a miss.
        DeviceStore.GetString("id");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            DeviceStore.GetString("id");
            DeviceStore.GetString("missing", "x");
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// ENGINE_DATA_DIR wins and is used as given, without the app name. XDG_DATA_HOME gets the app
    /// name appended but is skipped when relative, and an empty value counts as unset, which leaves
    /// the folder under the home directory.
    /// </summary>
    [Theory]
    [InlineData("/srv/override", "/xdg", "/srv/override")]
    [InlineData(null, "/xdg", "/xdg/cardgame")]
    [InlineData(null, "relative/xdg", "/home/u/.local/share/cardgame")]
    [InlineData("", "", "/home/u/.local/share/cardgame")]
    public void The_data_folder_follows_the_environment(string? engineDir, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["ENGINE_DATA_DIR"] = engineDir, ["XDG_DATA_HOME"] = xdg };
        // Variables are looked up through a function, so the cases run without touching the
        // process environment.
        Assert.Equal(expected, DeviceStore.ResolveDataDirectory(k => env.GetValueOrDefault(k), "/home/u", "cardgame"));
    }
}
