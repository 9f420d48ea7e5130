/*
 * Drives the connectivity monitor with fake pings over simulated game time and checks what it
 * reports, when it logs, and what its checks cost. LayerHarness starts the integration layer and
 * ticks fixed 1/60 s frames; its constructor installs a ping that answers at once, so a test that
 * wants other behaviour replaces the class-wide Connectivity hooks after building the harness.
 * Results are read from InternetStatusService.Instance and the harness's log lines. The address
 * tests also change a process-wide environment variable and put it back in a finally block.
 */
using Platform;
using Platform.Network;
using Velkor.Client.Integration.Runtime.Utils;

namespace Game.Tests.Integration;

public class ConnectivityTests
{
    private const string Changed = "Connection Status Changed: ";

    /// <summary>
    /// Joining a bool to text gives "True" or "False", and the whole line must be equal, so
    /// Changes(layer, true) counts exactly "Connection Status Changed: True".
    /// </summary>
    private static int Changes(LayerHarness layer, bool to) => layer.Lines.Count(l => l == Changed + to);

    [Fact]
    public void State_changes_are_logged_once_each_way_and_a_first_failed_check_logs_nothing()
    {
        bool reply = false;
        int pings = 0;
        using var layer = new LayerHarness();
        // Set before any frame is ticked: the harness's own stub answers at once, and a check that
        // used it would log a change to true. The lambda reads reply when a ping starts, so
        // flipping it affects later pings only, and a handle already issued unanswered stays so.
        Connectivity.StartPing = address =>
        {
            pings++;
            var h = new PingHandle(address);
            if (reply)
            {
                h.Complete(true);
            }
            return h;
        };
        var seen = new List<bool>();
        InternetStatusService.Instance!.OnConnectionStatusChange += seen.Add;

        // No reply: the check gives up after 3 s of game time, state was already false.
        layer.Seconds(7f);
        Assert.Equal(0, Changes(layer, true) + Changes(layer, false));
        Assert.False(InternetStatusService.Instance.IsConnectedToInternet);
        Assert.InRange(pings, 1, 3);

        reply = true;
        // Worst case, an unanswered ping has just begun: 3 s until it gives up plus 3 s until the
        // next check is 6 s, so 7 s is enough to see the answer.
        layer.Seconds(7f);
        Assert.True(InternetStatusService.Instance.IsConnectedToInternet);
        Assert.Equal(1, Changes(layer, true));

        // Checks go on every 3 s plus the check; a steady state logs nothing more.
        int before = pings;
        layer.Seconds(9.1f);
        Assert.InRange(pings - before, 2, 4);
        Assert.Equal(1, Changes(layer, true));

        reply = false;
        // Up to 3 s to the next check and 3 s for it to give up make 6 s, inside the 8 s given.
        layer.Seconds(8f);
        Assert.False(InternetStatusService.Instance.IsConnectedToInternet);
        Assert.Equal(1, Changes(layer, false));
        // The event follows the log: the failed check at the start raised nothing, so the first
        // value is true.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Lost_reachability_reports_not_connected_at_the_next_check_without_waiting_for_the_ping()
    {
        using var layer = new LayerHarness();
        // With the harness's instant answer a few frames finish the first check, which gives the
        // test a connected state to lose.
        layer.Frames(3);
        Assert.True(InternetStatusService.Instance!.IsConnectedToInternet);

        // A ping that would never answer: only reachability can end the check early.
        Connectivity.StartPing = address => new PingHandle(address);
        Connectivity.Reachability = () => NetworkReachability.NotReachable;
        // 186 frames reach the next check, due within 3 s, but leave far less than the further 3 s
        // an unanswered ping needs to give up. A false state here can therefore come only from
        // reachability.
        layer.Seconds(3.1f);
        Assert.False(InternetStatusService.Instance.IsConnectedToInternet);
        Assert.Equal(1, layer.Lines.Count(l => l == Changed + "False"));
    }

    [Fact]
    public void A_second_monitor_replaces_the_first_with_the_error_line()
    {
        using var layer = new LayerHarness();
        InternetStatusService first = InternetStatusService.Instance!;
        InternetStatusService second = layer.Layer.SceneObject.AddComponent<InternetStatusService>();
        layer.Frames(1);

        Assert.Contains(layer.Entries, e => e.Level == LogLevel.Error && e.Text == "InternetStatus already existed!");
        Assert.Same(second, InternetStatusService.Instance);
        Assert.True(first.IsDestroyed);
    }

    [Theory]
    [InlineData("127.0.0.1", null, "127.0.0.1")]
    [InlineData(null, "10.1.2.3", "10.1.2.3")]
    [InlineData("  ", null, "8.8.8.8")]
    [InlineData(" 127.0.0.1 ", "9.9.9.9", "127.0.0.1")]
    public void The_environment_variable_overrides_the_configured_ping_address(string? env, string? configured, string expected)
    {
        // The variable belongs to the whole process, so its old value is kept and restored even
        // when the assertion fails. A null env removes the variable. The rows give the order: a
        // non-blank variable, trimmed, then the configured address, then the default, as "  " with
        // null ends at 8.8.8.8.
        string? old = Environment.GetEnvironmentVariable(Connectivity.PingAddressVariable);
        try
        {
            Environment.SetEnvironmentVariable(Connectivity.PingAddressVariable, env);
            Assert.Equal(expected, Connectivity.ResolvePingAddress(configured, InternetStatusService.pingAddress));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Connectivity.PingAddressVariable, old);
        }
    }

    [Fact]
    public void An_address_that_is_not_an_IPv4_literal_is_never_looked_up_and_reads_as_not_connected()
    {
        string? old = Environment.GetEnvironmentVariable(Connectivity.PingAddressVariable);
        try
        {
            Environment.SetEnvironmentVariable(Connectivity.PingAddressVariable, "example.org");
            using var layer = new LayerHarness();
            // Has to follow the harness, whose constructor installs a ping that always answers;
            // Reset brings back the real one, which judges the address. Reachability is then set
            // by hand, so the false state below comes from the address and not from the machine's
            // network.
            Connectivity.Reset();
            Connectivity.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
            layer.Seconds(4f);
            Assert.False(InternetStatusService.Instance!.IsConnectedToInternet);
            Assert.Contains(layer.Lines, l => l.Contains("ping address 'example.org' is not an IPv4 address", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Connectivity.PingAddressVariable, old);
        }
    }

    /// <summary>A check every 3 s all game: one routine for the monitor's life, nothing allocated per check; the
    /// real ping reuses a handle whose ping is over for the next ping to the same address.</summary>
    [Fact]
    public void The_monitors_checks_allocate_nothing_and_a_spent_ping_handle_serves_again()
    {
        using var layer = new LayerHarness();
        // One finished handle serves every check, so the stub adds no allocation of its own to the
        // measurement.
        var answered = new PingHandle("127.0.0.1");
        answered.Complete(true);
        int pings = 0;
        Connectivity.StartPing = _ =>
        {
            pings++;
            return answered;
        };
        // Warm-up: the first checks and the logged change to true may allocate, so they must be
        // over before the count is taken.
        layer.Seconds(8f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int pingsBefore = pings;
        // 780 frames at one check about every 3 s give roughly four pings. The range below proves
        // that checks really ran while nothing was allocated.
        layer.Seconds(13f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(pings - pingsBefore, 3, 5);
        Assert.True(InternetStatusService.Instance!.IsConnectedToInternet);

        // Swaps the stub for the real ping. Text that is no address fails at once, so the handle
        // is already over when the second call asks for the same address and gets it back; another
        // address must get another handle.
        Connectivity.Reset();
        PingHandle spent = Connectivity.StartPing("not-an-address");
        Assert.True(spent.Failed);
        PingHandle next = Connectivity.StartPing("not-an-address");
        Assert.Same(spent, next);
        Assert.True(next.Failed);
        Assert.NotSame(next, Connectivity.StartPing("other"));
    }
}
