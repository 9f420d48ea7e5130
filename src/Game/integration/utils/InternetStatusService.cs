using System.Collections;
using Platform;
using Platform.Network;
using Platform.Scene;
using Platform.Timing;
using Velkor.Client.Integration.Runtime.Subsystem;

namespace Velkor.Client.Integration.Runtime.Utils;

/// <summary>The connectivity monitor: every 3 s (plus the check itself) it pings one address and keeps
/// whether a reply came within 3 s of game time. The ping runs off the main loop; the routine only reads
/// its done flag once a frame, so a lost or forbidden ping never holds up a frame.</summary>
public class InternetStatusService : Behaviour
{
    /// <summary>The fallback when the settings name no address.</summary>
    public const string pingAddress = "8.8.8.8";

    public const float poolingRate = 3.0f;

    private const float PingTimeout = 3f;

    private static readonly WaitSeconds PoolingWait = new(poolingRate);

    [NonSerialized] private PingHandle? ping;
    [NonSerialized] private float pingStartTime;
    [NonSerialized] private bool _isConnected;
    [NonSerialized] private string _address = pingAddress;

    public static InternetStatusService? Instance { get; private set; }

    public event Action<bool>? OnConnectionStatusChange;

    /// <summary>The address this monitor pings (settings, then TIDAL_TUBES_PING_ADDRESS over them).</summary>
    public string Address => _address;

    public bool IsConnectedToInternet
    {
        get => _isConnected;
        private set
        {
            if (value == _isConnected)
            {
                return;
            }
            _isConnected = value;
            Log.Info("Connection Status Changed: " + value);
            OnConnectionStatusChange?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        // A monitor of an earlier engine (a finished test world) is not a rival.
        if (Instance != null && Instance != this && !Instance.IsDestroyed && Instance.Engine == Engine)
        {
            Log.Error("InternetStatus already existed!");
            Engine.Destroy(Instance);
        }
        Instance = this;
        _address = Connectivity.ResolvePingAddress(IntegrationSubsystem.Instance?.Settings?.pingAddress, pingAddress);
        if (!Connectivity.IsIPv4Literal(_address))
        {
            Log.Warning($"[INTEGRATION] -> ping address '{_address}' is not an IPv4 address; connectivity stays false");
        }
        else
        {
            Log.Info($"[INTEGRATION] -> Connectivity checks ping {_address}");
        }
        StartRoutine(MonitorInternetConnection());
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // One routine for the monitor's whole life (a check every 3 s allocates no routine of its own). It keeps the
    // steps of a check awaited as a routine of its own: the wait starts the frame after the check ends.
    private IEnumerator MonitorInternetConnection()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            ping = Connectivity.StartPing(_address);
            pingStartTime = Time.GameTime;
            if (Connectivity.Reachability() == NetworkReachability.NotReachable)
            {
                IsConnectedToInternet = false;
                ping = null;
            }
            else
            {
                bool result;
                while (true)
                {
                    if (ping.IsDone)
                    {
                        result = true;
                        break;
                    }
                    // A ping that already failed (refused, not permitted) has nothing more to wait for.
                    if (ping.Failed || Time.GameTime - pingStartTime >= PingTimeout)
                    {
                        result = false;
                        break;
                    }
                    yield return null;
                }
                IsConnectedToInternet = result;
                ping = null;
            }
            yield return null;
            yield return PoolingWait;
        }
    }
}
