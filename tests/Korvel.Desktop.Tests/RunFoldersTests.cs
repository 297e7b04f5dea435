/*
 * Exercises the sweep of leftover run folders, whose names carry a process id and that process's
 * start value, at two levels. Two tests call RunFolders directly on folders inside the test's own
 * temporary folder, so the sweep's count is exact. The last kills a real game process and lets a
 * second start do the sweeping in the machine's temporary folder.
 */
using System.Diagnostics;

namespace Korvel.Desktop.Tests;

/// <summary>The temporary folders of runs that are over are removed at a start; those of runs still going stay.</summary>
public sealed class RunFoldersTests() : TempFolderTest("korvel-runs-")
{
    private string Make(string name, bool withFile = false)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(path);
        if (withFile) File.WriteAllText(Path.Combine(path, "screenshot000.png"), "shot");
        return path;
    }

    /// <summary>
    /// Runs a command that exits at once and waits for it, which gives an id that did belong to a
    /// process but whose owner is gone.
    /// </summary>
    private static int EndedProcessId()
    {
        using var ended = Process.Start("true")!;
        ended.WaitForExit();
        return ended.Id;
    }

    [Fact]
    public void Folders_of_ended_runs_go_and_those_of_live_runs_and_others_stay()
    {
        int self = Environment.ProcessId;
        long started = RunFolders.StartOf(self)!.Value;
        int ended = EndedProcessId();
        string live = Make($"korvel-raylib-{self}-{started}-Ab12Cd");
        string killed = Make($"korvel-raylib-{ended}-{started}-Ef34Gh", withFile: true);
        // The id is that of this live process but the start value is one less, as when the system
        // hands an ended run's id to a new process; the id alone must not keep the folder.
        string idGivenAgain = Make($"korvel-raylib-{self}-{started - 1}-Ij56Kl");
        // With no id in the name, only the contents decide: this empty folder goes, while the next
        // one stays because it holds a file.
        string olderEmpty = Make("korvel-raylib-Mn78Op");
        string olderWithAShot = Make("korvel-raylib-Qr90St", withFile: true);
        string other = Make("korvel-other-1-2-3");
        string elsewhere = Make("elsewhere", withFile: true);
        // The name is that of an ended run, so only being a link keeps it; its target's file must
        // survive too.
        string link = Path.Combine(Folder, $"korvel-raylib-{ended}-1-Uv12Wx");
        Directory.CreateSymbolicLink(link, elsewhere);

        int removed = RunFolders.RemoveLeftovers(Folder, RunFolders.StartOf);

        Assert.Equal(3, removed);
        Assert.False(Directory.Exists(killed));
        Assert.False(Directory.Exists(idGivenAgain));
        Assert.False(Directory.Exists(olderEmpty));
        Assert.All([live, olderWithAShot, other, link], path => Assert.True(Directory.Exists(path), path));
        Assert.True(File.Exists(Path.Combine(elsewhere, "screenshot000.png")));
    }

    [Fact]
    public void A_run_folder_names_its_owner_so_that_it_is_kept_while_the_run_goes_on()
    {
        string made = RunFolders.CreateForThisRun();
        string name = Path.GetFileName(made);
        // Swept here, not in the machine's temporary folder, where other runs keep theirs.
        string mine = Path.Combine(Folder, name);
        Directory.Move(made, mine);

        Assert.StartsWith($"korvel-raylib-{Environment.ProcessId}-{RunFolders.StartOf(Environment.ProcessId)}-", name);
        Assert.Equal(0, RunFolders.RemoveLeftovers(Folder, RunFolders.StartOf));
        Assert.True(Directory.Exists(mine));
    }

    [Fact]
    public void The_folder_of_a_killed_run_is_removed_by_the_next_start()
    {
        string data = Path.Combine(Folder, "data");
        string killedFolder;
        using (var run = WindowProcess.Start("--frames", "20000", "--data-dir", data))
        {
            Assert.True(run.WaitForLine("First frame drawn", TimeSpan.FromMinutes(1)), string.Join('\n', run.StandardErrorLines));
            // The folder carries the game's own id, not the wrapper's, and the id is read while
            // the game still runs.
            int pid = run.GamePid();
            killedFolder = Assert.Single(Directory.GetDirectories(Path.GetTempPath(), $"korvel-raylib-{pid}-*"));
            run.Signal("KILL");
            Assert.True(run.Wrapper.WaitForExit(30_000));
        }
        // SIGKILL leaves the game no chance to clean up, so the folder's later absence is the next
        // start's doing.
        Assert.True(Directory.Exists(killedFolder));

        var next = WindowSmokeTests.RunInWindow("--frames", "30", "--data-dir", data);

        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.False(Directory.Exists(killedFolder));
    }
}
