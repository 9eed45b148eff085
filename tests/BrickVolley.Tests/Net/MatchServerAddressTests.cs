/*
 * Checks how text becomes a match server address: accepted values yield a host and a port, refused
 * ones yield null and a reason, and a literal IP address resolves to an end point.
 */
using BrickVolley.Net.LiteNet;
using Xunit;

namespace BrickVolley.Tests.Net;

public class MatchServerAddressTests
{
    /// <summary>
    /// Surrounding spaces and IPv6 brackets are stripped from the host; ports 1 and 65535 are the
    /// ends of the range.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:39621", "127.0.0.1", 39621)]
    [InlineData("battle.example:4000", "battle.example", 4000)]
    [InlineData(" localhost:1 ", "localhost", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    public void Usable_values_give_host_and_port(string text, string host, int port)
    {
        Assert.True(MatchServerAddress.TryParse(text, out var a, out _));
        Assert.Equal(new MatchServerAddress(host, port), a);
    }

    /// <summary>
    /// An IPv6 host needs brackets, since its own colons would hide where the port begins, and a
    /// plain name may not have them.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("localhost")]
    [InlineData(":39621")]
    [InlineData("localhost:")]
    [InlineData("localhost:0")]
    [InlineData("localhost:65536")]
    [InlineData("localhost:-5")]
    [InlineData("localhost:12ab")]
    [InlineData("::1:39621")]
    [InlineData("[localhost]:39621")]
    [InlineData("bad host:39621")]
    [InlineData("a/b:39621")]
    public void Unusable_values_are_refused_with_a_reason(string? text)
    {
        Assert.False(MatchServerAddress.TryParse(text, out var a, out string error));
        Assert.Null(a);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void An_address_resolves_to_itself_without_asking_anyone()
    {
        Assert.True(new MatchServerAddress("::1", 7).TryResolve(out var end, out _));
        Assert.Equal("[::1]:7", end!.ToString());
    }
}
