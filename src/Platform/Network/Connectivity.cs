using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Platform.Network;

/// <summary>How the device says it can reach a network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>A ping in flight. <see cref="IsDone"/> turns true when a reply came back; a ping that times out,
/// is refused or cannot be sent stays not done (and sets <see cref="Failed"/>), so a caller that waits a
/// bounded time reads it as no connection. Written by a worker thread, read by the main loop.</summary>
public sealed class PingHandle
{
    private volatile bool _done;
    private volatile bool _failed;

    public PingHandle(string address) => Address = address;

    public string Address { get; }

    public bool IsDone => _done;

    /// <summary>The ping ended without a reply (timeout, refused, not permitted, bad address).</summary>
    public bool Failed => _failed;

    public void Complete(bool replied)
    {
        if (replied)
        {
            _done = true;
        }
        else
        {
            _failed = true;
        }
    }
}

/// <summary>The connectivity monitor's only ways out: a ping to an IPv4 address and the device's
/// reachability. Both can be replaced (tests) and neither blocks the caller.</summary>
public static class Connectivity
{
    /// <summary>Environment variable that overrides the configured ping address (tests and CI: 127.0.0.1).</summary>
    public const string PingAddressVariable = "TIDAL_TUBES_PING_ADDRESS";

    /// <summary>Milliseconds a real ping waits for its reply.</summary>
    public const int PingTimeoutMs = 3000;

    private static int _warnedNoIcmp;

    /// <summary>Starts a ping; the default sends one ICMP echo on a worker thread.</summary>
    public static Func<string, PingHandle> StartPing { get; set; } = SendPing;

    /// <summary>The device's reachability; the default asks whether any network interface is up.</summary>
    public static Func<NetworkReachability> Reachability { get; set; } = DeviceReachability;

    /// <summary>The address to ping: the environment variable when set, else the configured one, else the fallback.</summary>
    public static string ResolvePingAddress(string? configured, string fallback)
    {
        string? env = Environment.GetEnvironmentVariable(PingAddressVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return env.Trim();
        }
        return string.IsNullOrWhiteSpace(configured) ? fallback : configured.Trim();
    }

    /// <summary>True for a dotted IPv4 literal; host names are never resolved (no DNS traffic).</summary>
    public static bool IsIPv4Literal(string? address) =>
        address != null && address.Count(c => c == '.') == 3
        && IPAddress.TryParse(address, out IPAddress? ip) && ip.AddressFamily == AddressFamily.InterNetwork;

    /// <summary>Back to the real ping and reachability.</summary>
    public static void Reset()
    {
        StartPing = SendPing;
        Reachability = DeviceReachability;
    }

    private static PingHandle SendPing(string address)
    {
        var handle = new PingHandle(address);
        if (!IsIPv4Literal(address))
        {
            handle.Complete(false);
            return handle;
        }
        IPAddress ip = IPAddress.Parse(address);
        _ = Task.Run(async () =>
        {
            try
            {
                using var ping = new Ping();
                PingReply reply = await ping.SendPingAsync(ip, PingTimeoutMs).ConfigureAwait(false);
                handle.Complete(reply.Status == IPStatus.Success);
            }
            catch (Exception ex) when (ex is PingException or PlatformNotSupportedException or SocketException
                                           or InvalidOperationException or UnauthorizedAccessException
                                           or System.ComponentModel.Win32Exception)
            {
                // No ICMP here (no raw socket, no unprivileged echo, no ping tool): not connected, said once.
                if (Interlocked.Exchange(ref _warnedNoIcmp, 1) == 0)
                {
                    Log.Warning($"ping to {address} cannot be sent here ({ex.GetBaseException().Message}); reported as not connected");
                }
                handle.Complete(false);
            }
        });
        return handle;
    }

    private static int _reachability = -1;
    private static int _refreshing;

    // Listing the interfaces reads many system files (tens of KB of garbage): the first answer is asked for
    // at once, later ones come from the last refresh, which runs on a worker so the frame never pays for it.
    private static NetworkReachability DeviceReachability()
    {
        int known = Volatile.Read(ref _reachability);
        if (known < 0)
        {
            known = (int)QueryReachability();
            Volatile.Write(ref _reachability, known);
            return (NetworkReachability)known;
        }
        if (Interlocked.Exchange(ref _refreshing, 1) == 0)
        {
            _ = Task.Run(() =>
            {
                Volatile.Write(ref _reachability, (int)QueryReachability());
                Volatile.Write(ref _refreshing, 0);
            });
        }
        return (NetworkReachability)known;
    }

    private static NetworkReachability QueryReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
