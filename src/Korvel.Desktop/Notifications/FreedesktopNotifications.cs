using Tmds.DBus.Protocol;

namespace Korvel.Desktop.Notifications;

/// <summary>One notification as the desktop's notification service takes it.</summary>
/// <param name="AppIcon">A file address (file://...) of the small icon.</param>
/// <param name="ImagePath">A file address of the large picture.</param>
/// <param name="Urgency">0 low, 1 normal, 2 critical.</param>
internal sealed record DesktopNotification(
    string Summary, string Body, string AppIcon, string ImagePath, byte Urgency, string Accent, string Channel);

/// <summary>
/// The desktop's own notification service (the freedesktop notification interface) on the
/// session bus. Each call answers or throws <see cref="DBusExceptionBase"/> or
/// <see cref="InvalidOperationException"/>; there is no timed delivery, so "later" is not asked of it.
/// </summary>
internal sealed class FreedesktopNotifications : IAsyncDisposable
{
    public const string SERVICE = "org.freedesktop.Notifications";
    public const string PATH = "/org/freedesktop/Notifications";
    public const string INTERFACE = "org.freedesktop.Notifications";
    public const string APP_NAME = "Korvel";
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly DBusConnection _bus;

    private FreedesktopNotifications(DBusConnection bus, string busId, string serviceOwner)
    {
        _bus = bus;
        BusId = busId;
        ServiceOwner = serviceOwner;
    }

    /// <summary>The bus's own id, new for every bus started.</summary>
    public string BusId { get; }

    /// <summary>The unique name of the process that serves notifications, new for every start of it.</summary>
    public string ServiceOwner { get; }

    /// <summary>
    /// Connects to the session bus (<paramref name="address"/>, else the session's own) and finds
    /// its notification service. Throws <see cref="InvalidOperationException"/> with the reason when
    /// there is no bus or no service.
    /// </summary>
    public static async Task<FreedesktopNotifications> ConnectAsync(string? address = null)
    {
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var bus = new DBusConnection(address);
        try
        {
            await bus.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
            string busId = await CallBus<string>(bus, "GetId", null).ConfigureAwait(false);
            string owner;
            try
            {
                owner = await CallBus<string>(bus, "GetNameOwner", SERVICE).ConfigureAwait(false);
            }
            catch (DBusErrorReplyException)
            {
                throw new InvalidOperationException("no notification service is running on the session bus");
            }
            return new FreedesktopNotifications(bus, busId, owner);
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException)
        {
            bus.Dispose();
            throw new InvalidOperationException($"the session bus cannot be reached ({e.Message})", e);
        }
        catch
        {
            bus.Dispose();
            throw;
        }
    }

    private static Task<T> CallBus<T>(DBusConnection bus, string member, string? argument)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus",
            member, argument == null ? null : "s");
        if (argument != null) writer.WriteString(argument);
        return bus.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => (T)(object)m.GetBodyReader().ReadString(), null)
            .WaitAsync(CallTimeout);
    }

    /// <summary>Shows a notification now; answers the id the service gave it.</summary>
    public Task<uint> NotifyAsync(DesktopNotification n)
    {
        using var writer = _bus.GetMessageWriter();
        writer.WriteMethodCallHeader(SERVICE, PATH, INTERFACE, "Notify", "susssasa{sv}i");
        writer.WriteString(APP_NAME);
        writer.WriteUInt32(0);
        writer.WriteString(n.AppIcon);
        writer.WriteString(n.Summary);
        writer.WriteString(n.Body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(n.Urgency);
        // The service has no accent colour or channel of its own; "x-" hints carry them for a service that looks.
        foreach (var (key, value) in new[]
                 {
                     ("image-path", n.ImagePath), ("desktop-entry", "korvel"), ("x-korvel-accent", n.Accent), ("x-korvel-channel", n.Channel),
                 })
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(key);
            writer.WriteVariantString(value);
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1); // the service's own display time
        return _bus.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
            .WaitAsync(CallTimeout);
    }

    /// <summary>Takes a notification off the screen; one already gone is no fault.</summary>
    public Task CloseAsync(uint id)
    {
        using var writer = _bus.GetMessageWriter();
        writer.WriteMethodCallHeader(SERVICE, PATH, INTERFACE, "CloseNotification", "u");
        writer.WriteUInt32(id);
        return _bus.CallMethodAsync(writer.CreateMessage()).WaitAsync(CallTimeout);
    }

    public ValueTask DisposeAsync()
    {
        _bus.Dispose();
        return ValueTask.CompletedTask;
    }
}
