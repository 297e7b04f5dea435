using System.Diagnostics;
using BenchmarkDotNet.Running;
using Korvel;
using Korvel.Tools;

// `dotnet run -c Release --project bench/Korvel.Benchmarks -- --filter '*'` runs them all;
// `--list flat` shows what there is.
//
// `dotnet run -c Release --project bench/Korvel.Benchmarks -- hand-soak [frames per level] [seed]`
// plays every shipped level by a random hand for that many frames (10000 by default) and prints
// what it checked and anything it found; it exits with 1 on a finding.
if (args.Length > 0 && args[0] == "hand-soak")
{
    int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
    int seed = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
    string folder = KorvelGame.FindLevelsFolder() ?? throw new InvalidOperationException("no content/levels folder above here");
    var clock = Stopwatch.StartNew();
    var total = new HandSoakReport(0, 0, 0, 0, 0, []);
    foreach (var (file, i) in LevelCheck.LevelFiles(folder).Select((f, i) => (f, i)))
    {
        var report = HandSoak.PlayLevel(file, seed * 1000 + i, frames);
        Console.WriteLine($"{Path.GetFileName(file)}: {report.Frames} frames, {report.Grabs} grabs, {report.Taps} taps on the first peg, " +
                          $"{report.Wraps} wraps, {report.Resizes} resizes, {report.Violations.Count} findings");
        foreach (var v in report.Violations) Console.WriteLine("  " + v);
        total += report;
    }

    Console.WriteLine($"total: {total.Frames} frames, {total.Grabs} grabs, {total.Taps} taps on the first peg, {total.Wraps} wraps, " +
                      $"{total.Resizes} resizes, {total.Violations.Count} findings, {clock.Elapsed.TotalSeconds:0} s");
    return total.Violations.Count == 0 ? 0 : 1;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
