using System.Diagnostics;
using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

/// <summary>
/// The real program started in a window (on the current display, else under a virtual X server) and
/// left running, for tests that stop it from outside.
/// </summary>
internal sealed class WindowProcess(Process wrapper) : IDisposable
{
    public Process Wrapper { get; } = wrapper;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _stderr = new();

    /// <summary>The lines the program has written to standard error so far.</summary>
    public IReadOnlyList<string> StandardErrorLines => _stderr.ToArray();

    /// <summary>Waits until a line of standard error contains <paramref name="text"/>; false when the time is up or the program ended.</summary>
    public bool WaitForLine(string text, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            if (_stderr.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (Wrapper.HasExited) return _stderr.Any(l => l.Contains(text, StringComparison.Ordinal));
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The game's own process: the wrapper itself, or its descendant that runs the program.</summary>
    public int GamePid()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            int? found = Find(Wrapper.Id);
            if (found is { } pid) return pid;
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("the game's process was not found");
    }

    // The deepest process that runs the program: the virtual display's wrapper names the
    // program on its command line too, but only passes it on.
    private static int? Find(int pid)
    {
        string children = $"/proc/{pid}/task/{pid}/children";
        if (File.Exists(children))
            foreach (var child in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (Find(int.Parse(child)) is { } found) return found;
        string cmdline = $"/proc/{pid}/cmdline";
        return File.Exists(cmdline) && File.ReadAllText(cmdline).Split('\0').Skip(1).FirstOrDefault()?.EndsWith("korvel.dll", StringComparison.Ordinal) == true
            ? pid : null;
    }

    /// <summary>Sends <paramref name="signal"/> (TERM, INT, KILL) to the game's own process.</summary>
    public void Signal(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, GamePid().ToString()]);
        Assert.True(kill.WaitForExit(10_000) && kill.ExitCode == 0, $"kill -{signal} failed");
    }

    public void Dispose()
    {
        if (!Wrapper.HasExited) Wrapper.Kill(entireProcessTree: true);
        Wrapper.Dispose();
    }

    public static WindowProcess Start(params string[] args)
    {
        string[] program = [ProgramPath(), .. args];
        ProcessStartInfo info;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            info = new ProcessStartInfo(Dotnet());
        else
        {
            string xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("no display and no xvfb-run");
            info = new ProcessStartInfo(xvfb);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Dotnet() }) info.ArgumentList.Add(a);
        }
        foreach (var a in program) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var process = Process.Start(info)!;
        // Standard error is drained, and kept, so that the game never blocks on a full pipe.
        var run = new WindowProcess(process);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) run._stderr.Enqueue(e.Data);
        };
        process.BeginErrorReadLine();
        return run;
    }
}
