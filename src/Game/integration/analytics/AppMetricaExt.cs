using Platform;
using Platform.Scene;
using Platform.Sdk;

namespace Velkor.Client.Integration.Runtime.Analytics;

/// <summary>Starts the analytics SDK: activates it once per run with its configuration, follows the
/// application's pause state with the SDK's session and reports exceptions seen in the log.</summary>
public class AppMetricaExt : Behaviour
{
    public const string VERSION = "3.7.0";

    public string ApiKey = "";
    public bool ExceptionsReporting = true;
    public uint SessionTimeoutSec = 10;
    public bool LocationTracking = true;
    public bool Logs = true;
    public bool HandleFirstActivationAsUpdate;
    public bool StatisticsSending = true;

    [NonSerialized] private bool _actualPauseStatus;
    [NonSerialized] private bool _subscribed;

    private static bool _isInitialized;
    private static volatile IAnalyticsSdk? _metrica;
    private static readonly object syncRoot = new();

    // Launchers listening to the log, so a test's fresh run can silence those of earlier engines.
    private static readonly HashSet<AppMetricaExt> Listening = [];

    /// <summary>The SDK binding of this component, made once under a lock.</summary>
    public static IAnalyticsSdk Instance
    {
        get
        {
            if (_metrica == null)
            {
                lock (syncRoot)
                {
                    _metrica ??= AnalyticsSdk.CreatePlatformBinding() ?? new InertAnalyticsSdk();
                }
            }
            return _metrica;
        }
    }

    /// <summary>A fresh run for tests: no instance has activated the SDK, no binding made.</summary>
    internal static void ResetForTests()
    {
        lock (syncRoot)
        {
            _isInitialized = false;
            _metrica = null;
            foreach (AppMetricaExt ext in Listening.ToArray())
            {
                ext.Unsubscribe();
            }
        }
    }

    protected override void Awake()
    {
        if (_isInitialized)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        _isInitialized = true;
        SetupMetrica();
    }

    private void SetupMetrica()
    {
        var config = new AnalyticsSdkConfig(ApiKey ?? "")
        {
            SessionTimeout = SessionTimeoutSec,
            Logs = Logs,
            HandleFirstActivationAsUpdate = HandleFirstActivationAsUpdate,
            StatisticsSending = StatisticsSending,
            LocationTracking = LocationTracking,
        };
        Instance.ActivateWithConfiguration(config);
    }

    protected override void Start() => Instance.ResumeSession();

    protected override void OnEnable()
    {
        if (ExceptionsReporting && !_subscribed)
        {
            _subscribed = true;
            Log.MessageLogged += OnLogMessage;
            lock (syncRoot)
            {
                Listening.Add(this);
            }
        }
    }

    protected override void OnDisable()
    {
        if (ExceptionsReporting)
        {
            Unsubscribe();
        }
    }

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        Log.MessageLogged -= OnLogMessage;
        lock (syncRoot)
        {
            Listening.Remove(this);
        }
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus == _actualPauseStatus)
        {
            return;
        }
        _actualPauseStatus = pauseStatus;
        if (pauseStatus)
        {
            Instance.PauseSession();
        }
        else
        {
            Instance.ResumeSession();
        }
    }

    // The engine's log gives one text; its first line is the condition, the rest the stack trace.
    private void OnLogMessage(LogLevel level, string message)
    {
        string text = message ?? "";
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        string condition = nl < 0 ? text : text[..nl].TrimEnd('\r');
        string stackTrace = nl < 0 ? "" : text[(nl + 1)..];
        HandleLog(condition, stackTrace, level);
    }

    public void HandleLog(string condition, string stackTrace, LogLevel type)
    {
        if (type != LogLevel.Exception)
        {
            return;
        }
        Instance.ReportErrorCustom(condition, condition, stackTrace);
    }
}
