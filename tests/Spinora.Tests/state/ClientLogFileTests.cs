/*
 * Checks the file that ClientLogFile writes from the engine's log: its name, the form of its lines
 * and what happens when it cannot be written. Enable starts taking messages and Disable stops it;
 * in between, a main-thread message becomes one line, "[time]message". The file lies in the host's
 * data folder, so a test creates a host on a folder of its own before it makes the log.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Spinora.Engine;

namespace Spinora.Tests.state;

[Collection("Engine")]
public sealed class ClientLogFileTests
{
    static Host NewHost(string dir) => Host.CreateHeadless(new HostOptions { DataDir = dir });

    static string TempDir() => Path.Combine(Path.GetTempPath(), "spinora-log-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_file_name_is_the_data_folder_LogFile_and_the_date_made_fit_for_a_file_name()
    {
        var dir = TempDir();
        using var host = NewHost(dir);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The name follows the culture's short date: the slashes of 12/3/2025 cannot stand in
            // a file name and become dashes, while the German dots stay. The culture is put back
            // at the end.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            var day = new DateTime(2025, 12, 3, 21, 5, 9);
            Assert.Equal("12-3-2025", ClientLogFile.DateText(day));
            Assert.Equal(Application.persistentDataPath + "/LogFile12-3-2025.text", new ClientLogFile(day).fileName);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("03.12.2025", ClientLogFile.DateText(day));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Each_main_thread_line_of_any_type_is_written_once_while_enabled()
    {
        var dir = TempDir();
        using var host = NewHost(dir);
        Directory.CreateDirectory(dir);
        var log = new ClientLogFile();
        log.Enable();
        log.Enable(); // twice enabled is still one subscription
        Log.Info("Received: 7,Ann,150");
        Log.Warning("warned");
        Log.Error("failed");
        // Joining the thread before Disable makes sure its message is logged while the file is
        // still enabled, so its absence shows that messages from other threads are left out and
        // did not merely come late.
        var socketThread = new Thread(() => Log.Info("from the socket thread"));
        socketThread.Start();
        socketThread.Join();
        log.Disable();
        Log.Info("after the login screen");

        var lines = File.ReadAllLines(log.fileName);
        Assert.Equal(3, lines.Length);
        var pattern = new Regex(@"^\[([^\]]+)\](.*)$");
        string[] expected = ["Received: 7,Ann,150", "warned", "failed"];
        for (var i = 0; i < 3; i++)
        {
            var m = pattern.Match(lines[i]);
            Assert.True(m.Success, lines[i]);
            // The time only has to parse; its exact form is left open.
            Assert.True(DateTime.TryParse(m.Groups[1].Value, out _), m.Groups[1].Value);
            Assert.Equal(expected[i], m.Groups[2].Value); // no blank after the bracket
        }
    }

    [Fact]
    public void A_file_that_cannot_be_written_drops_the_line_silently()
    {
        var blocker = Path.Combine(Path.GetTempPath(), "spinora-log-blocker-" + Guid.NewGuid().ToString("N"));
        // A plain file stands where the data folder should be, so no log file can be created
        // beneath it.
        File.WriteAllText(blocker, "a file, not a folder");
        try
        {
            using var host = NewHost(blocker);
            var seen = new List<string>();
            Log.MessageLogged += (m, _, _) => seen.Add(m);
            var log = new ClientLogFile();
            log.Enable();
            Log.Info("one line");
            Log.Info("two lines");
            // Exactly these two lines show that the failed write neither throws nor logs a message
            // of its own, which would turn up in this list.
            Assert.Equal(["one line", "two lines"], seen);
            log.Disable();
        }
        finally { File.Delete(blocker); }
    }
}
