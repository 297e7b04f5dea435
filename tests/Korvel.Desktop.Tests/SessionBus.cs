/*
 * Gives a test its own D-Bus daemon and, on request, a notification service that records calls
 * instead of drawing anything. The constructor starts the daemon on a socket in a temporary folder
 * and reads its address, which the code under test is then given. StartNotificationServiceAsync
 * connects to that address and registers FakeNotificationService, whose handler fills Shown and
 * Closed for the test to compare. Disposing ends the connection, the daemon and the folder, in
 * that order.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Korvel.Desktop.Tests;

/// <summary>
/// A private D-Bus session bus (Debian's dbus-daemon) with a small notification service of the
/// test's own on it, which keeps what it was asked to show and to close.
/// </summary>
internal sealed class SessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;
    private DBusConnection? _service;

    public SessionBus()
    {
        _folder = Directory.CreateTempSubdirectory("korvel-bus-").FullName;
        string config = Path.Combine(_folder, "bus.conf");
        // A bus of its own with no service activation: nothing of the machine's may answer for the test's service.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(_folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // Without forking, the process started here is the daemon itself, so Kill in Dispose
        // reaches it. The address is printed to standard output, where the constructor reads it.
        var start = new ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        try
        {
            _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("dbus-daemon is not installed (apt-get install dbus)", e);
        }
        // ReadLine blocks until the daemon prints its address, so a built SessionBus can be
        // connected to at once. A null line means that the output ended without one; the daemon's
        // error text then goes into the exception.
        Address = _daemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon gave no address: " + _daemon.StandardError.ReadToEnd());
    }

    public string Address { get; }

    public FakeNotificationService Notifications { get; } = new();

    /// <summary>Puts the test's notification service on the bus under the well-known name.</summary>
    public async Task StartNotificationServiceAsync()
    {
        _service = new DBusConnection(Address);
        await _service.ConnectAsync();
        // The handler is added before the name is requested, so a client that finds the name also
        // finds something to answer it.
        _service.AddMethodHandler(Notifications);
        await _service.RequestNameAsync("org.freedesktop.Notifications");
    }

    public void Dispose()
    {
        // Null when the test did not start the service.
        _service?.Dispose();
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One Notify call as the service received it.</summary>
internal sealed record ReceivedNotification(uint Id, string AppName, string AppIcon, string Summary, string Body, IReadOnlyDictionary<string, string> Hints);

internal sealed class FakeNotificationService : IPathMethodHandler
{
    /// <summary>
    /// Raised before use, so the first notification gets id 41.
    /// </summary>
    private uint _lastId = 40;
    /// <summary>
    /// Guards both lists and the id, since calls are handled outside the test's own flow.
    /// </summary>
    private readonly object _gate = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public List<ReceivedNotification> Shown { get; } = [];
    public List<uint> Closed { get; } = [];

    /// <summary>The ids shown and not closed: what the player would see.</summary>
    public IReadOnlyList<uint> OnScreen
    {
        get { lock (_gate) return Shown.Select(n => n.Id).Except(Closed).ToList(); }
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") return default;
        // Member and signature must both match; other calls record nothing and get no reply from
        // this code.
        switch ((request.MemberAsString, request.SignatureAsString))
        {
            case ("Notify", "susssasa{sv}i"):
            {
                var reader = request.GetBodyReader();
                string app = reader.ReadString();
                // The body is read in the order of its signature, so values the tests don't need,
                // such as this number and the string array below, still have to be read to reach
                // the next one.
                reader.ReadUInt32();
                string icon = reader.ReadString(), summary = reader.ReadString(), body = reader.ReadString();
                reader.ReadArrayOfString();
                // Hints are flattened to text for easy comparison: a byte 1 becomes "1", and other
                // values are read as strings.
                var hints = reader.ReadDictionaryOfStringToVariantValue()
                    .ToDictionary(h => h.Key, h => h.Value.Type == VariantValueType.Byte ? h.Value.GetByte().ToString() : h.Value.GetString());
                uint id;
                lock (_gate)
                {
                    // Recorded before the reply is sent, so a caller that has its answer can count
                    // on the entry being in Shown.
                    id = ++_lastId;
                    Shown.Add(new ReceivedNotification(id, app, icon, summary, body, hints));
                }
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case ("CloseNotification", "u"):
            {
                uint id = request.GetBodyReader().ReadUInt32();
                lock (_gate) Closed.Add(id);
                // A reply with an empty body still tells the caller that the call is finished.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
        }
        return default;
    }
}
