using System.Collections.Concurrent;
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

    /// <summary>Ready for another ping: only a handle whose ping is over (nobody is waiting on it).</summary>
    internal void Restart()
    {
        _done = false;
        _failed = false;
    }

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
    public static bool IsIPv4Literal(string? address) => ParseIPv4(address) != null;

    /// <summary>Back to the real ping and reachability.</summary>
    public static void Reset()
    {
        StartPing = SendPing;
        Reachability = DeviceReachability;
    }

    // The address last parsed: the monitor pings one address all game, so the check every 3 s parses nothing.
    private sealed record Parsed(string Text, IPAddress Ip);

    private static Parsed? _lastParsed;

    private static IPAddress? ParseIPv4(string? address)
    {
        if (address == null)
        {
            return null;
        }
        if (Volatile.Read(ref _lastParsed) is { } last && ReferenceEquals(last.Text, address))
        {
            return last.Ip;
        }
        int dots = 0;
        foreach (char c in address)
        {
            dots += c == '.' ? 1 : 0;
        }
        if (dots != 3 || !IPAddress.TryParse(address, out IPAddress? ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            return null;
        }
        Volatile.Write(ref _lastParsed, new Parsed(address, ip));
        return ip;
    }

    // The last handle given out: once its ping is over it serves the next ping to the same address (the monitor
    // drops a handle as soon as it has read it), so a check every 3 s allocates nothing.
    private static PingHandle? _lastHandle;

    private static PingHandle SendPing(string address)
    {
        PingHandle? last = Volatile.Read(ref _lastHandle);
        PingHandle handle;
        if (last != null && ReferenceEquals(last.Address, address) && (last.IsDone || last.Failed)
            && Interlocked.CompareExchange(ref _lastHandle, null, last) == last)
        {
            last.Restart();
            handle = last;
        }
        else
        {
            handle = new PingHandle(address);
        }
        Volatile.Write(ref _lastHandle, handle);
        IPAddress? ip = ParseIPv4(address);
        if (ip == null)
        {
            handle.Complete(false);
            return handle;
        }
        NetWorker.Post(handle, ip);
        return handle;
    }

    /// <summary>Sends one echo and completes the handle (on the network worker).</summary>
    private static void Ping(PingHandle handle, IPAddress ip)
    {
        try
        {
            using var ping = new Ping();
            PingReply reply = ping.Send(ip, PingTimeoutMs);
            handle.Complete(reply.Status == IPStatus.Success);
        }
        catch (Exception ex) when (ex is PingException or PlatformNotSupportedException or SocketException
                                       or InvalidOperationException or UnauthorizedAccessException
                                       or System.ComponentModel.Win32Exception)
        {
            // No ICMP here (no raw socket, no unprivileged echo, no ping tool): not connected, said once.
            if (Interlocked.Exchange(ref _warnedNoIcmp, 1) == 0)
            {
                Log.Warning($"ping to {handle.Address} cannot be sent here ({ex.GetBaseException().Message}); reported as not connected");
            }
            handle.Complete(false);
        }
    }

    private static int _reachability = -1;
    private static int _refreshing;

    // Listing the interfaces reads many system files (tens of KB of garbage): the first answer is asked for
    // at once, later ones come from the last refresh, which runs on the network worker so the frame never pays for it.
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
            NetWorker.Post(null, null);
        }
        return (NetworkReachability)known;
    }

    private static void RefreshReachability()
    {
        Volatile.Write(ref _reachability, (int)QueryReachability());
        Volatile.Write(ref _refreshing, 0);
    }

    /// <summary>One background thread for the pings and the reachability refreshes: handing it work costs the
    /// main loop no allocation (a task a ping would, every 3 s), and a ping may block it as long as it likes.</summary>
    private static class NetWorker
    {
        private static readonly ConcurrentQueue<(PingHandle? Handle, IPAddress? Ip)> Work = new();
        private static readonly SemaphoreSlim Ready = new(0);
        private static int _started;

        /// <summary>A ping, or (both null) a reachability refresh.</summary>
        public static void Post(PingHandle? handle, IPAddress? ip)
        {
            if (Interlocked.Exchange(ref _started, 1) == 0)
            {
                new Thread(Run) { IsBackground = true, Name = "tidal-tubes network" }.Start();
            }
            Work.Enqueue((handle, ip));
            Ready.Release();
        }

        private static void Run()
        {
            while (true)
            {
                Ready.Wait();
                while (Work.TryDequeue(out (PingHandle? Handle, IPAddress? Ip) job))
                {
                    if (job.Handle != null && job.Ip != null)
                    {
                        Ping(job.Handle, job.Ip);
                    }
                    else
                    {
                        RefreshReachability();
                    }
                }
            }
        }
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
