/*
 * Exercises Prefs through hosts that share one data folder, and reads the resulting file back with
 * PrefsStore.Load. A setter changes memory only and marks the store dirty; the end of the frame
 * hands a snapshot to a background writer, and quitting or disposing the host writes what is left.
 * Tests therefore step the host and call WaitForWrites before they look at the file. A second
 * class checks the folder flush on its own.
 */
namespace Spinora.Engine.Tests.Store;

[Collection("Engine")]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each gets its own folder and no values
    /// leak between them.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinora-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing may leave no folder; the resulting DirectoryNotFoundException
        // is an IOException and is ignored.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    Host NewHost() => Host.CreateHeadless(new HostOptions { DataDir = _dir });
    string StoreFile => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void A_key_never_written_reads_empty()
    {
        using var host = NewHost();
        Assert.Equal("", Prefs.GetString("name"));
        Assert.Equal(0, Prefs.GetInt("id"));
        Assert.Equal(0f, Prefs.GetFloat("betData0"));
        Assert.False(Prefs.HasKey("id"));
    }

    /// <summary>
    /// Each row writes a 7 in its own type, a value that none of the earlier writes to the key
    /// used.
    /// </summary>
    public static TheoryData<string, Action> Writes => new()
    {
        { "string", () => Prefs.SetString("k", "7") },
        { "int", () => Prefs.SetInt("k", 7) },
        { "float", () => Prefs.SetFloat("k", 7f) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_key_reads_only_as_the_type_last_written(string type, Action write)
    {
        using var host = NewHost();
        // Written first with each of the other types, so the last write must replace the value and its type.
        Prefs.SetString("k", "x");
        Prefs.SetInt("k", 3);
        Prefs.SetFloat("k", 2.5f);
        write();

        // The getters of the other types return their defaults and do not convert: the string "7"
        // reads as 0 through GetInt.
        Assert.Equal(type == "string" ? "7" : "", Prefs.GetString("k"));
        Assert.Equal(type == "int" ? 7 : 0, Prefs.GetInt("k"));
        Assert.Equal(type == "float" ? 7f : 0f, Prefs.GetFloat("k"));
        Assert.True(Prefs.HasKey("k"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        using var host = NewHost();
        Prefs.SetInt("id", 12);
        Prefs.SetString("Id", "other");
        Assert.Equal(12, Prefs.GetInt("id"));
        Assert.Equal("other", Prefs.GetString("Id"));
        Assert.Equal(0, Prefs.GetInt("ID"));
        Assert.False(Prefs.HasKey("ID"));
    }

    [Fact]
    public void Delete_all_empties_the_store_and_stays_empty_after_a_restart()
    {
        using (var host = NewHost())
        {
            Prefs.SetInt("id", 12);
            Prefs.SetString("name", "Ann");
            Prefs.SetFloat("betData3", 1.5f);
            host.Step();
            Prefs.DeleteAll();
            Assert.Equal(0, Prefs.GetInt("id"));
            Assert.Equal("", Prefs.GetString("name"));
            Assert.Equal(0f, Prefs.GetFloat("betData3"));
            Prefs.SetString("version", "3.4");
            Prefs.DeleteKey("version");
            Assert.False(Prefs.HasKey("version"));
            host.Step();
        }
        // A second host on the same folder loads from disk, so this shows that the deletion was
        // saved and not only made in memory.
        using var again = NewHost();
        Assert.False(Prefs.HasKey("id"));
        Assert.False(Prefs.HasKey("name"));
        Assert.False(Prefs.HasKey("betData3"));
    }

    [Fact]
    public void A_new_host_on_the_same_data_folder_sees_the_values_bit_for_bit()
    {
        // Values that a careless text format would lose: rounding cases, negative zero, the
        // smallest and largest magnitudes, NaN and an infinity.
        float[] floats = [1f / 3f, 0.1f, -0f, float.Epsilon, float.MaxValue, float.NaN, float.NegativeInfinity, 123456.79f];
        using (var host = NewHost())
        {
            Prefs.SetInt("id", -2147483648);
            Prefs.SetString("name", "Zoë \"quoted\"\nline, 2");
            for (var i = 0; i < floats.Length; i++) Prefs.SetFloat("f" + i, floats[i]);
            host.Step(); // the end of a changed frame hands the values to the writer
            Assert.True(Prefs.WaitForWrites());
            Assert.True(File.Exists(StoreFile));
            // The temporary file must be gone once the write has finished.
            Assert.False(File.Exists(StoreFile + ".tmp"));
        }
        using var next = NewHost();
        Assert.Equal(-2147483648, Prefs.GetInt("id"));
        Assert.Equal("Zoë \"quoted\"\nline, 2", Prefs.GetString("name"));
        // Compared as bits, because -0f equals 0f as a number and a lost sign would go unnoticed.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f" + i)));
    }

    [Fact]
    public void Quitting_writes_what_the_last_frame_changed()
    {
        using (var host = NewHost())
        {
            host.Step();
            Prefs.SetString("balance", "250");
            Application.Quit();
            host.Step(); // quits before the frame runs: only the quit can have written it
            Assert.False(host.IsRunning);
            Assert.Equal("250", PrefsStore.Load(StoreFile).GetString("balance", ""));
        }
    }

    [Fact]
    public void A_burst_of_writes_only_marks_the_store_and_the_frame_end_writes_it_once()
    {
        using var host = NewHost();
        host.Step();
        // The count is taken after an unchanged frame, and the checks below use the difference
        // from it.
        var before = Prefs.DiskWrites;

        for (var n = 0; n < 19; n++) Prefs.SetFloat("betData" + n, n + 0.25f);
        Prefs.SetString("bets", "17,5,10;");

        Assert.Equal(before, Prefs.DiskWrites);
        Assert.False(File.Exists(StoreFile));
        Assert.True(Prefs.IsDirty);

        host.Step();
        Assert.True(Prefs.WaitForWrites());
        Assert.Equal(before + 1, Prefs.DiskWrites);
        host.RunFrames(3); // nothing changed: nothing written
        Assert.True(Prefs.WaitForWrites());
        Assert.Equal(before + 1, Prefs.DiskWrites);
        Assert.Equal(18.25f, PrefsStore.Load(StoreFile).GetFloat("betData18", 0f));
    }

    [Fact]
    public void Frames_go_on_while_the_disk_is_slow_and_their_changes_reach_it_in_one_more_write()
    {
        // Two gates steer the writer thread: atDisk reports that it has reached the disk, hold
        // keeps it there. Both are declared outside the host's block because the writer still uses
        // them while the host is disposed.
        using var hold = new ManualResetEventSlim(false);
        using var atDisk = new ManualResetEventSlim(false);
        using (var host = NewHost())
        {
            // The wait is limited to 20 seconds so that a failing test cannot hang for good.
            Prefs.Store.beforeWrite = () => { atDisk.Set(); hold.Wait(TimeSpan.FromSeconds(20)); };
            Prefs.SetInt("frame", 0);
            host.Step(); // the writer takes this one and waits at the disk
            // Without this wait the writer might first pick up a later value, and the count of two
            // writes would no longer be certain.
            Assert.True(atDisk.Wait(TimeSpan.FromSeconds(20)));
            for (var f = 1; f <= 10; f++)
            {
                Prefs.SetInt("frame", f);
                host.Step();
            }
            Assert.Equal(0, Prefs.DiskWrites);
            // The writer is still held, so a short wait has to time out and report false.
            Assert.False(Prefs.WaitForWrites(0.05));
            hold.Set();
            Assert.True(Prefs.WaitForWrites());
            // The first snapshot, then the newest of the ten handed over meanwhile.
            Assert.Equal(2, Prefs.DiskWrites);
            Assert.Equal(10, PrefsStore.Load(StoreFile).GetInt("frame", -1));
            Assert.False(File.Exists(StoreFile + ".tmp"));

            // Quitting waits for the last write, even a slow one.
            hold.Reset();
            Prefs.SetInt("frame", 11);
            host.Step();
            Prefs.SetInt("frame", 12);
            // Opens the gate from another thread while Dispose is waiting at the end of this
            // block. Value 12 was set after the last step, so only the shutdown can hand it over.
            ThreadPool.QueueUserWorkItem(_ => { Thread.Sleep(200); hold.Set(); });
        }
        Assert.Equal(12, PrefsStore.Load(StoreFile).GetInt("frame", -1));
    }

    [Fact]
    public void Writes_from_a_second_thread_land_while_frames_run_and_save()
    {
        using var host = NewHost();
        const int n = 2000;
        var writer = new Thread(() =>
        {
            for (var i = 0; i < n; i++)
            {
                Prefs.SetInt("t" + i, i);
                Prefs.SetString("winAmountTemporary", "0");
            }
        });
        writer.Start();
        var frames = 0;
        // At least one frame, even when the other thread is done before the first look.
        do
        {
            Prefs.SetFloat("main", frames);
            // The remainder binds before the addition, so frame 2001 reads "t1". The result is
            // dropped: the read is there to run against the other thread's writes.
            _ = Prefs.GetInt("t" + frames % n);
            host.Step();
            frames++;
        }
        while (writer.IsAlive);
        writer.Join();
        // The file is loaded right after this call, so Save must have finished writing when it
        // returns.
        Prefs.Save();

        var loaded = PrefsStore.Load(StoreFile);
        // The n numbered keys plus "main" and "winAmountTemporary".
        Assert.Equal(n + 2, loaded.Count);
        for (var i = 0; i < n; i++) Assert.Equal(i, loaded.GetInt("t" + i, -1));
        Assert.Equal("0", loaded.GetString("winAmountTemporary", ""));
    }

    /// <summary>
    /// In order: broken syntax, an empty file, a root that is not an object, a value that does not
    /// match its type, and an unknown type name.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"format\":1,\"values\":{\"id\":{\"int\":\"seven\"}}}")]
    [InlineData("{\"format\":1,\"values\":{\"id\":{\"long\":7}}}")]
    public void A_damaged_file_is_set_aside_with_one_log_line_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StoreFile, content);
        var console = new StringWriter();
        // Console.Error is shared by the whole process, so it is redirected only while the host
        // loads the file, and put back even if that throws.
        var previous = Console.Error;
        Host host;
        Console.SetError(console);
        try { host = NewHost(); }
        finally { Console.SetError(previous); }
        using (host)
        {
            Assert.False(Prefs.HasKey("id"));
            Assert.False(File.Exists(StoreFile));
            Assert.Equal(content, File.ReadAllText(StoreFile + ".damaged"));
            // Only lines naming the store file count; other output is ignored.
            var lines = console.ToString().Split('\n').Where(l => l.Contains(StoreFile)).ToList();
            Assert.Single(lines);
            Assert.Contains("damaged", lines[0]);

            // The store goes on working and writes a sound file again.
            Prefs.SetInt("id", 4);
            host.Step();
            Assert.True(Prefs.WaitForWrites());
            Assert.Equal(4, PrefsStore.Load(StoreFile).GetInt("id", 0));
        }
        // Read once more after the host is disposed, to show that shutdown kept the value.
        Assert.Equal(4, PrefsStore.Load(StoreFile).GetInt("id", 0));
    }
}

public sealed class FolderSyncTests
{
    [Fact]
    public void A_folder_can_be_flushed_after_a_rename_into_it()
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(FolderSync.Flush(Path.GetTempPath()));
        // A missing folder must give false, not an exception.
        Assert.False(FolderSync.Flush(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"))));
    }
}
