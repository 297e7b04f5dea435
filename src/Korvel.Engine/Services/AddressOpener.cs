using Korvel.Engine.Logging;

namespace Korvel.Engine;

/// <summary>Opens a web address in the player's browser (or the store the address belongs to).</summary>
public interface IAddressOpener
{
    /// <summary>Opens <paramref name="address"/>; false when it was refused or could not be opened.</summary>
    bool Open(string address);
}

/// <summary>Which addresses the game may hand to the system: absolute http and https ones only.</summary>
public static class WebAddress
{
    /// <summary>
    /// Longer addresses are refused: browsers and servers give up on them anyway, and a
    /// configuration that holds one is broken or hostile, not a page to show.
    /// </summary>
    public const int MAX_LENGTH = 2048;

    /// <summary>How much of a refused address a log line shows.</summary>
    public const int SHOWN_LENGTH = 200;

    /// <summary>The address as a log line shows it: a long one cut short, with its length.</summary>
    public static string Shorten(string address) =>
        address.Length <= SHOWN_LENGTH ? address : $"{address[..SHOWN_LENGTH]}... ({address.Length} characters)";

    /// <summary>
    /// An absolute http or https address with a host and no spaces or control characters. Anything
    /// else (a file path, a "file:" or "javascript:" address, an option-like "-x") is not opened, so
    /// that a bad configuration can never make the opener run or read something on the machine.
    /// </summary>
    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > MAX_LENGTH) return false;
        foreach (char ch in address)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
               && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
               && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>Checks an address and logs why it is refused; true when it may be opened.</summary>
    public static bool Check(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("No address is configured for this button; nothing is opened");
            return false;
        }
        if (address.Length > MAX_LENGTH)
        {
            Log.Warning($"Refused to open \"{Shorten(address)}\": addresses longer than {MAX_LENGTH} characters are not opened");
            return false;
        }
        if (IsOpenable(address)) return true;
        Log.Warning($"Refused to open \"{Shorten(address)}\": only absolute http and https addresses are opened");
        return false;
    }
}

/// <summary>The opener of the headless host and of tests: it checks and remembers, and opens nothing.</summary>
public sealed class RecordingAddressOpener : IAddressOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string address)
    {
        if (!WebAddress.Check(address)) return false;
        _opened.Add(address);
        Log.Info($"Opening \"{address}\"");
        return true;
    }
}
