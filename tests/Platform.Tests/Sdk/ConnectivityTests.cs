/*
 * Checks which addresses may be pinged and that a ping reports its end through the handle instead
 * of blocking the caller.
 */
using Platform.Network;

namespace Platform.Tests.Sdk;

public class ConnectivityTests
{
    /// <summary>
    /// General IP parsing also accepts 127.1 and ::1, so these rows demand four dotted parts, each
    /// within range.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("8.8.8.8", true)]
    [InlineData("localhost", false)]
    [InlineData("example.org", false)]
    [InlineData("127.1", false)]
    [InlineData("::1", false)]
    [InlineData("300.1.1.1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_dotted_IPv4_literals_are_pinged(string? address, bool literal) =>
        Assert.Equal(literal, Connectivity.IsIPv4Literal(address));

    [Fact]
    public void A_real_loopback_ping_ends_without_blocking_the_caller_and_a_host_name_fails_at_once()
    {
        Connectivity.Reset();
        PingHandle bad = Connectivity.StartPing("localhost");
        // A refused address fails before StartPing returns, and a failure does not count as done.
        Assert.True(bad.Failed);
        Assert.False(bad.IsDone);

        // Answered, refused or not permitted here: either way it ends, well within the monitor's 3 s.
        PingHandle loop = Connectivity.StartPing("127.0.0.1");
        // Polls for the ping's own timeout plus 2 s, so a ping that hangs fails the test instead
        // of stalling it.
        DateTime end = DateTime.UtcNow.AddSeconds(Connectivity.PingTimeoutMs / 1000.0 + 2);
        while (!loop.IsDone && !loop.Failed && DateTime.UtcNow < end)
        {
            Thread.Sleep(10);
        }
        Assert.True(loop.IsDone || loop.Failed);
    }
}
