/*
 * Checks which addresses an address opener passes on and which it refuses. The opener is a
 * recording one, so accepted addresses land in a list, Opened, and the tests compare that list
 * with the result of Open. A refusal must return false, leave the list empty and write one
 * matching line to the host's log, where the tests read the reason.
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
        // The opener is not handed the host, yet its refusals are read from host.Log, so the host
        // has to exist before Open is called.
        var host = new HeadlessHost();
        var opener = new RecordingAddressOpener();
        Assert.Equal(opens, opener.Open(address));
        Assert.Equal(opens ? [address] : [], opener.Opened);
        if (!opens)
            Assert.Single(host.Log.Messages, l => l.Contains(address.Length == 0 ? "No address is configured" : "Refused to open"));
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    [InlineData(1024 * 1024, false)]
    public void An_address_longer_than_2048_characters_is_refused_and_logged_shortened(int length, bool opens)
    {
        var host = new HeadlessHost();
        var opener = new RecordingAddressOpener();
        const string start = "https://example.org/";
        // The start has 20 characters, so a length of 2048 adds 2028 letters and lands exactly on
        // the longest accepted address.
        string address = start + new string('a', length - start.Length);

        Assert.Equal(opens, opener.Open(address));

        Assert.Equal(opens ? [address] : [], opener.Opened);
        if (opens) return;
        string line = Assert.Single(host.Log.Messages);
        Assert.StartsWith($"Refused to open \"{start}aaa", line);
        Assert.Contains($"... ({length} characters)\": addresses longer than 2048 characters are not opened", line);
        Assert.True(line.Length < 400, line);
    }
}
