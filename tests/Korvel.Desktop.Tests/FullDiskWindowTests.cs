using System.Diagnostics;
using System.Text.Json;
using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

/// <summary>
/// A data folder on a small disk of its own (a tmpfs), filled to the last byte before the start or
/// while the bot plays: the game plays on, says once that nothing can be saved, leaves the last
/// settings it saved as they were, and saves again once there is room.
/// </summary>
public sealed class FullDiskWindowTests : IDisposable
{
    private const string SEEDED = "{\"version\":1,\"ints\":{\"Consent_Page_Shown\":1,\"GDPR_Enabled\":0,\"HintCount\":3,\"LastPlayedLevel\":1}}\n";

    private readonly SmallDisk _disk = new(256 * 1024);

    public void Dispose() => _disk.Dispose();

    private string Data => _disk.Folder;
    private string SettingsPath => Path.Combine(Data, "settings.json");

    private static int Count(IEnumerable<string> lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private static JsonElement Ints(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").Clone();
    }

    [Fact]
    public void A_disk_full_from_the_start_still_plays_a_level_says_so_once_and_keeps_the_settings_it_had()
    {
        File.WriteAllText(SettingsPath, SEEDED);
        _disk.Fill();

        var run = RunInWindow("--autoplay", "--autoplay-next", "--quit-after-levels", "1", "--frames", "3000", "--data-dir", Data);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(1, SummaryOf(run).GetProperty("levelsWon").GetInt32());
        var lines = run.Stderr.Split('\n');
        // The win, the progress of the tap and the end all tried to save; one line says that nothing can be.
        Assert.Equal(1, Count(lines, "nothing can be saved"));
        Assert.Equal((1, 0), (Count(lines, "Progress not stored: level 2 reached"), Count(lines, "Progress stored")));
        Assert.Equal(1, Count(lines, $"Log output \"{Path.Combine(Data, "korvel.log")}\" failed (No space left on device"));
        Assert.Equal(SEEDED, File.ReadAllText(SettingsPath));
        Assert.DoesNotContain(Directory.GetFiles(Data), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // With room again, the next run saves.
        _disk.Free();
        var next = RunInWindow("--frames", "30", "--data-dir", Data);
        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.True(Ints(SettingsPath).TryGetProperty("Window_Width", out _));
        Assert.Equal(1, Ints(SettingsPath).GetProperty("LastPlayedLevel").GetInt32());
    }

    [Fact]
    public void A_disk_that_fills_during_play_keeps_the_last_saved_settings_and_the_next_save_after_room_returns_succeeds()
    {
        File.WriteAllText(SettingsPath, SEEDED);
        using var run = WindowProcess.Start("--autoplay", "--autoplay-next", "--frames", "20000", "--data-dir", Data);
        Assert.True(run.WaitForLine("First frame drawn", TimeSpan.FromMinutes(1)), string.Join('\n', run.StandardErrorLines));

        _disk.Fill();
        // The next win's save is the first that finds the disk full; the log goes on into the
        // room left in its last page, and stops when that is used up, whichever line it is.
        Assert.True(run.WaitForLine("nothing can be saved", TimeSpan.FromMinutes(2)), string.Join('\n', run.StandardErrorLines));
        byte[] kept = File.ReadAllBytes(SettingsPath);
        int keptLevel = Ints(SettingsPath).GetProperty("LastPlayedLevel").GetInt32();
        Assert.True(run.WaitForLine($"Log output \"{Path.Combine(Data, "korvel.log")}\" failed (No space left on device", TimeSpan.FromMinutes(2)),
            string.Join('\n', run.StandardErrorLines));
        Assert.Equal(kept, File.ReadAllBytes(SettingsPath));

        _disk.Free();
        Assert.True(run.WaitForLine($"Settings saved to \"{SettingsPath}\" again", TimeSpan.FromMinutes(2)),
            string.Join('\n', run.StandardErrorLines));
        run.Signal("TERM");
        Assert.True(run.Wrapper.WaitForExit(30_000), "the game did not stop");
        run.Wrapper.WaitForExit();

        Assert.Equal(0, run.Wrapper.ExitCode);
        var lines = run.StandardErrorLines;
        Assert.Equal(1, Count(lines, "nothing can be saved"));
        Assert.Equal(1, Count(lines, "no longer writing to it"));
        Assert.True(Ints(SettingsPath).GetProperty("LastPlayedLevel").GetInt32() > keptLevel);
    }
}

/// <summary>
/// A tmpfs of a few hundred kilobytes mounted on a fresh folder: a disk that fills for real, with
/// the system's own "No space left on device". Root mounts it where it stands. Anyone else mounts it
/// in a user namespace of their own, held open by a sleeping process, and reaches it through that
/// process's view of the file system (/proc/PID/root), which the game under test is given as its
/// data folder: no root or sudo needed, only the kernel's unprivileged user namespaces.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _mountPoint;
    private readonly Process? _holder;

    public SmallDisk(int bytes)
    {
        _mountPoint = Path.Combine(Path.GetTempPath(), "korvel-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_mountPoint);
        string options = $"size={bytes},mode=0700";
        if (Id("-u") == "0")
        {
            var (code, error) = Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", _mountPoint);
            if (code != 0) Refuse(error);
            Folder = _mountPoint;
            return;
        }

        var info = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--user", "--map-root-user", "--mount", "sh", "-c",
                     "mount -t tmpfs -o \"$1\" tmpfs \"$2\" && echo mounted && exec sleep 3600", "sh", options, _mountPoint })
            info.ArgumentList.Add(a);
        try
        {
            _holder = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Refuse(e.Message);
        }
        if (_holder!.StandardOutput.ReadLine() != "mounted")
        {
            _holder.WaitForExit();
            Refuse(_holder.StandardError.ReadToEnd().Trim());
        }
        Folder = $"/proc/{_holder.Id}/root{_mountPoint}";
    }

    public string Folder { get; } = "";

    private string Filler => Path.Combine(Folder, "filler");

    private void Refuse(string error)
    {
        Directory.Delete(_mountPoint);
        Assert.Fail("The full-disk tests mount a small tmpfs, as root or in a user namespace (unshare from util-linux, " +
                    $"with the kernel's unprivileged user namespaces on): {error}");
    }

    /// <summary>Writes a file until the disk refuses another byte.</summary>
    public void Fill()
    {
        using var file = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
        }
        try
        {
            while (true) file.Write(block.AsSpan(0, 1));
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        if (_holder != null)
        {
            // The namespace, and the disk in it, ends with the process that holds it.
            try { _holder.Kill(); } catch (InvalidOperationException) { }
            _holder.WaitForExit();
            _holder.Dispose();
        }
        else
        {
            // Lazily, in case a program of the test still holds a file in it.
            Run("umount", "-l", _mountPoint);
        }
        try { Directory.Delete(_mountPoint, recursive: true); }
        catch (IOException) { }
    }

    private static string Id(string which)
    {
        using var id = Process.Start(new ProcessStartInfo("id", which) { RedirectStandardOutput = true })!;
        string answer = id.StandardOutput.ReadToEnd().Trim();
        id.WaitForExit();
        return answer;
    }

    private static (int Code, string Error) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info)!;
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, error.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
