/*
 * Checks that ExternalLink opens only well-formed http and https addresses and reports every
 * refusal through its error text and one log line. The constructor swaps the static Launcher for
 * one that records the program and arguments, so no browser starts, and subscribes to the log.
 * Dispose undoes both, which matters because they are shared by the whole process. Each test then
 * looks at the result, the recorded launches and the captured lines.
 */
using Platform;
using Platform.Net;

namespace PlatformTests.Net;

public sealed class ExternalLinkTests : IDisposable
{
    readonly List<(string File, IReadOnlyList<string> Arguments)> launched = new();
    readonly List<string> log = new();

    public ExternalLinkTests()
    {
        ExternalLink.Launcher = (file, arguments) => launched.Add((file, arguments));
        Log.Line += OnLog;
    }

    public void Dispose()
    {
        ExternalLink.Launcher = null;
        Log.Line -= OnLog;
    }

    void OnLog(string line)
    {
        // Log.Line is static and can carry lines from other code, so only those about external
        // links are kept; otherwise the single-line assertions could fail by chance.
        if (line.Contains("external link")) log.Add(line);
    }

    [Theory]
    [InlineData("https://example.org/trucks?id=7#top", "https://example.org/trucks?id=7#top")]
    [InlineData("HTTP://Example.org", "http://example.org/")]
    [InlineData("https://example.org/straße", "https://example.org/stra%C3%9Fe")]
    public void Opens_http_links_as_one_argument_without_a_shell(string url, string passed)
    {
        Assert.True(ExternalLink.TryOpen(url, out string error), error);

        Assert.Equal("", error);
        var (file, arguments) = Assert.Single(launched);
        string expected = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(expected, file);
        // The launcher gets the normalised address, not the typed text: scheme and host in lower
        // case, and ß as its UTF-8 bytes %C3%9F. It is one list element, so no character in it can
        // split it into more arguments.
        Assert.Equal([passed], arguments);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("; rm -rf ~")]
    [InlineData("https://a b")]
    [InlineData("https://example.org/\nrm -rf ~")]
    [InlineData("https://example.org/\u0000")]
    [InlineData("https://example.org/\t")]
    [InlineData("https://example.org/\u202Egpj.exe")]   // reads backwards
    [InlineData("/etc/passwd")]
    [InlineData("example.org")]
    [InlineData("https:example.org")]
    [InlineData("https://")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_anything_but_a_plain_http_address(string? url)
    {
        Assert.False(ExternalLink.TryOpen(url!, out string error));

        Assert.NotEqual("", error);
        Assert.Empty(launched);
        // The text handed to the caller must also appear in the log line, and there must be
        // exactly one such line.
        Assert.Contains(error, Assert.Single(log));
    }

    [Fact]
    public void Refuses_over_long_addresses()
    {
        string prefix = "https://example.org/";
        // Pads the address to exactly MaxLength, which is still accepted; the next line adds one
        // character and is refused.
        Assert.True(ExternalLink.TryOpen(prefix + new string('a', ExternalLink.MaxLength - prefix.Length), out _));
        Assert.False(ExternalLink.TryOpen(prefix + new string('a', ExternalLink.MaxLength - prefix.Length + 1), out string error));

        Assert.Equal("address longer than 2048 characters", error);
        Assert.Single(launched);
    }

    [Fact]
    public void Failing_opener_is_reported_not_thrown()
    {
        // Process.Start throws this exception type when the program cannot be found, as on a
        // system without an opener.
        ExternalLink.Launcher = (_, _) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");

        Assert.False(ExternalLink.TryOpen("https://example.org/", out string error));

        Assert.Contains("No such file or directory", error);
        Assert.Single(log);
    }
}
