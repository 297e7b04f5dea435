/*
 * Tests the platform log from message to sink, then the static Log facade that picks which log a
 * call reaches. The first class writes through a PlatformLog into memory, a string writer or a
 * file in a temporary folder, splits the text with Lines and takes lines apart with Parse, so a
 * malformed line fails before its content is compared. It covers file rotation, the fallback when
 * the file cannot be opened, and sinks that throw. The second class checks that a scoped log stays
 * within its own flow and that a process-wide one is undone on dispose.
 */
using System.Text.RegularExpressions;
using Korvel.Engine.Logging;
using Korvel.Engine.Tests.Storage;

namespace Korvel.Engine.Tests.Logging;

public sealed partial class PlatformLogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The time must carry milliseconds and a closing Z. Group 1 is the level and group 2 the rest
    /// of the line, which may be empty.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARNING|ERROR) (.*)$")]
    private static partial Regex LinePattern();

    /// <summary>
    /// Splits on \n alone, so a \r before it would stay in the message and fail a comparison. The
    /// empty piece after the final line break is dropped, as are blank lines.
    /// </summary>
    private static string[] Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static (string Level, string Message) Parse(string line)
    {
        var m = LinePattern().Match(line);
        Assert.True(m.Success, line);
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    /// <summary>
    /// The log may still hold the file open for writing, so the reader has to allow writers; an
    /// open that shares only reading can be refused while the log is open.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void Every_event_reaches_every_sink_as_one_line_in_order()
    {
        var stderr = new StringWriter();
        var memory = new MemoryLogSink();
        using var log = PlatformLog.ForDataFolder(_folder.Path, stderr);
        log.Add(memory);

        log.Info("Recursive Detach");
        log.Warning("No audio device; playing on in silence");
        log.Error("Level file \"level-3.json\" rejected");

        string file = ReadShared(_folder.File("korvel.log"));
        var expected = new[]
        {
            ("INFO", "Recursive Detach"),
            ("WARNING", "No audio device; playing on in silence"),
            ("ERROR", "Level file \"level-3.json\" rejected"),
        };
        Assert.Equal(expected, Lines(stderr.ToString()).Select(Parse));
        Assert.Equal(expected, Lines(file).Select(Parse));
        Assert.Equal(
            [new(LogLevel.Info, "Recursive Detach"), new(LogLevel.Warning, "No audio device; playing on in silence"), new(LogLevel.Error, "Level file \"level-3.json\" rejected")],
            memory.Entries);
        Assert.True(memory.Contains("Recursive Detach"));
        // Contains compares the whole message, so a part of one does not match.
        Assert.False(memory.Contains("Recursive"));
        Assert.Equal(1, memory.Count("Recursive Detach"));
    }

    /// <summary>
    /// A \r\n pair is written as one escaped \n, while a lone \r keeps its own escape. The written
    /// line therefore holds a backslash and a letter where the message had a break, and memory
    /// keeps the raw text.
    /// </summary>
    [Theory]
    [InlineData("one\ntwo", "one\\ntwo")]
    [InlineData("one\r\ntwo\r\n", "one\\ntwo\\n")]
    [InlineData("one\rtwo", "one\\rtwo")]
    [InlineData("\n", "\\n")]
    [InlineData("no break", "no break")]
    public void Line_breaks_are_escaped_in_lines_but_kept_in_memory(string message, string written)
    {
        var stderr = new StringWriter();
        var memory = new MemoryLogSink();
        var log = new PlatformLog(new TextWriterLogSink(stderr), memory);

        log.Warning(message);

        string line = Assert.Single(Lines(stderr.ToString()));
        Assert.Equal(("WARNING", written), Parse(line));
        Assert.Equal(message, Assert.Single(memory.Entries).Message);
    }

    [Fact]
    public void An_exception_is_one_error_line_with_its_context_type_message_and_stack()
    {
        var stderr = new StringWriter();
        var log = new PlatformLog(new TextWriterLogSink(stderr));
        Exception caught;
        // The exception is really thrown because one that is only constructed has no stack trace,
        // and the last assertion looks for this method's name in the stack.
        try
        {
            throw new InvalidOperationException("rope lost", new ArgumentException("inner cause"));
        }
        catch (Exception e)
        {
            caught = e;
        }

        log.Exception("Frame task failed", caught);

        var (level, message) = Parse(Assert.Single(Lines(stderr.ToString())));
        Assert.Equal("ERROR", level);
        Assert.StartsWith("Frame task failed: System.InvalidOperationException: rope lost", message);
        Assert.Contains("inner cause", message);
        Assert.Contains(nameof(An_exception_is_one_error_line_with_its_context_type_message_and_stack), message);
    }

    [Fact]
    public void The_file_is_appended_to_and_each_line_is_on_disk_at_once()
    {
        File.WriteAllText(_folder.File("korvel.log"), "2025-01-01T00:00:00.000Z INFO earlier run\n");
        using var log = PlatformLog.ForDataFolder(_folder.Path, new StringWriter());

        log.Info("this run");

        // Read while the log is still open: nothing may wait in a buffer.
        Assert.Equal(["earlier run", "this run"], Lines(ReadShared(_folder.File("korvel.log"))).Select(l => Parse(l).Message));
    }

    [Fact]
    public void A_large_file_is_rotated_at_start_up_keeping_one_old_copy()
    {
        string path = _folder.File("korvel.log");
        // One byte over the limit once the line break is added, so opening the log must move this
        // file to .1, over the copy already there.
        string big = new string('x', (int)PlatformLog.ROTATE_BYTES) + "\n";
        File.WriteAllText(path + ".1", "the oldest copy, dropped\n");
        File.WriteAllText(path, big);

        using (var log = PlatformLog.ForDataFolder(_folder.Path, new StringWriter()))
            log.Info("fresh start");

        Assert.Equal(big, File.ReadAllText(path + ".1"));
        Assert.Equal("fresh start", Parse(Assert.Single(Lines(File.ReadAllText(path)))).Message);
        Assert.Equal(["korvel.log", "korvel.log.1"], _folder.Names());
    }

    [Fact]
    public void A_file_at_the_limit_is_not_rotated()
    {
        string path = _folder.File("korvel.log");
        // The line break brings the file to exactly ROTATE_BYTES. Rotation needs more than that,
        // so the new line is appended.
        File.WriteAllText(path, new string('x', (int)PlatformLog.ROTATE_BYTES - 1) + "\n");

        using (var log = PlatformLog.ForDataFolder(_folder.Path, new StringWriter()))
            log.Info("appended");

        Assert.False(File.Exists(path + ".1"));
        Assert.EndsWith("appended\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_falls_back_to_standard_error_and_says_so()
    {
        // A plain file in the folder's place makes a path below it impossible to open, which
        // forces the fallback.
        string blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var stderr = new StringWriter();

        using var log = PlatformLog.ForDataFolder(blocker, stderr);
        log.Info("still heard");

        var sink = Assert.Single(log.Sinks);
        Assert.IsType<TextWriterLogSink>(sink);
        var lines = Lines(stderr.ToString()).Select(Parse).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Equal("WARNING", lines[0].Level);
        Assert.Contains(Path.Combine(blocker, "korvel.log"), lines[0].Message);
        Assert.Contains("standard error only", lines[0].Message);
        Assert.Equal(("INFO", "still heard"), lines[1]);
    }

    [Fact]
    public void A_sink_that_fails_is_dropped_once_and_the_others_hear_why()
    {
        var memory = new MemoryLogSink();
        // The failing sink stands first, yet memory hears the event before the notice: the log
        // finishes handing an event to its sinks before it reports a failure.
        var log = new PlatformLog(new ThrowingSink(), memory);

        log.Info("first");
        log.Info("second");

        Assert.Equal(["first", "Log output ThrowingSink failed (disk full); no longer writing to it", "second"], memory.Messages);
        Assert.Single(log.Sinks);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_stops_quietly_and_standard_error_says_so_once()
    {
        // /dev/full refuses every write as a disk with no space left does.
        Assert.True(FileLogSink.TryOpen("/dev/full", out var full, out string? error), error);
        var stderr = new StringWriter();
        // Both failures happen on the first event. Their notices follow it in sink order, and the
        // second event then reaches only standard error, which gives four lines.
        var log = new PlatformLog(new TextWriterLogSink(stderr), full!, new ThrowingSink());

        log.Info("first");
        log.Warning("second");
        // Closing must not throw or add a line, though ThrowingSink also fails when disposed; the
        // count of four would show an extra one.
        log.Dispose();

        var lines = Lines(stderr.ToString()).Select(Parse).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.Equal(("INFO", "first"), lines[0]);
        Assert.Equal("WARNING", lines[1].Level);
        Assert.StartsWith("Log output \"/dev/full\" failed (No space left on device", lines[1].Message);
        Assert.EndsWith("; no longer writing to it", lines[1].Message);
        Assert.Equal(("WARNING", "Log output ThrowingSink failed (disk full); no longer writing to it"), lines[2]);
        Assert.Equal(("WARNING", "second"), lines[3]);
    }

    /// <summary>Fails every line, and fails again when closed, as a writer holding an unwritten line does.</summary>
    private sealed class ThrowingSink : ILogSink, IDisposable
    {
        public void Write(DateTime utc, LogLevel level, string message) => throw new IOException("disk full");

        public void Dispose() => throw new IOException("disk full");
    }
}

public sealed class LogFacadeTests
{
    [Fact]
    public async Task A_scoped_log_captures_this_flow_only_and_is_undone_on_dispose()
    {
        var mine = new MemoryLogSink();
        var theirs = new MemoryLogSink();

        var scoped = new PlatformLog(mine);
        using (Log.UseScoped(scoped))
        {
            Log.Info("mine before");
            // Work started from here logs to the same place, on whatever thread it runs.
            await Task.Run(() => Log.Warning("mine from a task"));
            var other = new Thread(() =>
            {
                // This scope is opened on a thread started inside the outer scope and must
                // override it there without leaking back, so "mine after" still goes to the outer
                // log.
                using (Log.UseScoped(new PlatformLog(theirs)))
                    Log.Error("theirs");
            }, maxStackSize: 256 * 1024);
            other.Start();
            other.Join();
            Log.Info("mine after");
        }

        Assert.Equal([new(LogLevel.Info, "mine before"), new(LogLevel.Warning, "mine from a task"), new(LogLevel.Info, "mine after")], mine.Entries);
        Assert.Equal(["theirs"], theirs.Messages);
        Assert.NotSame(scoped, Log.Current);
    }

    [Fact]
    public void Use_replaces_the_process_log_until_disposed()
    {
        var before = Log.Current;
        var chosen = new PlatformLog(new MemoryLogSink());

        var restore = Log.Use(chosen);
        // Kept in a variable and asserted only after the restore, so a failed assertion cannot
        // leave the process-wide log replaced for other tests.
        var inUse = Log.Current;
        restore.Dispose();
        // A second dispose must change nothing.
        restore.Dispose();

        Assert.Same(chosen, inUse);
        Assert.Same(before, Log.Current);
    }
}
