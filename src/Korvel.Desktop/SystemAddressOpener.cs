using System.Diagnostics;
using Korvel.Engine;
using Korvel.Engine.Logging;

namespace Korvel.Desktop;

/// <summary>
/// Opens web addresses with the desktop's own opener: xdg-open on Linux, open on macOS, explorer on
/// Windows. The address is handed over as one argument of a program started directly, never
/// through a shell, and only after it has passed <see cref="WebAddress.Check"/>.
/// </summary>
internal sealed class SystemAddressOpener : IAddressOpener
{
    public bool Open(string address)
    {
        if (!WebAddress.Check(address)) return false;
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                Log.Warning($"Cannot open \"{address}\": {program} did not start");
                return false;
            }
            // The opener's chatter is not the game's; read it away so it never blocks.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Log.Info($"Opening \"{address}\" with {program}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Cannot open \"{address}\": {program} is not available ({e.Message})");
            return false;
        }
    }
}
