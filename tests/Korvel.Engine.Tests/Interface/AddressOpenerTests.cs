/*
 * Checks which addresses an opener accepts, using a recording opener that keeps them in a list. An
 * accepted address must be recorded unchanged; a refused one must leave the list empty and one
 * matching message in the log.
 */
using Korvel.Engine;

namespace Korvel.Engine.Tests.Interface;

public class AddressOpenerTests
{
    [Theory]
    [InlineData("https://example.org/korvel", true)]
    [InlineData("http://example.org/store?id=korvel", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string address, bool opens)
    {
        // The opener is not given the host, yet its refusals are read from this host's log, so the
        // host must exist first.
        var host = new HeadlessHost();
        var opener = new RecordingAddressOpener();
        Assert.Equal(opens, opener.Open(address));
        Assert.Equal(opens ? [address] : [], opener.Opened);
        if (!opens)
            Assert.Single(host.Log.Messages, l => l.Contains(address.Length == 0 ? "No address is configured" : "Refused to open"));
    }
}
