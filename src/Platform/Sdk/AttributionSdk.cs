using Platform.Scene;

namespace Platform.Sdk;

/// <summary>The mobile attribution SDK as the game sees it: start-up with a developer key and an application
/// id, a minimum time between sessions, and events with string dictionaries.</summary>
public interface IAttributionSdk
{
    void InitSDK(string devKey, string appId, bool getConversionData);

    void StartSDK();

    void SetMinTimeBetweenSessions(int seconds);

    void SendEvent(string name, Dictionary<string, string>? values);
}

/// <summary>The attribution SDK's shared instance: on the desktop, the local journal.</summary>
public static class AttributionSdk
{
    private static IAttributionSdk? _override;

    public static IAttributionSdk Instance
    {
        get => _override ?? LocalAnalytics.Attribution;
        set => _override = value;
    }

    public static void Reset() => _override = null;
}

/// <summary>The attribution SDK's start-up component: set the key and id while its object is inactive; the
/// SDK starts when the object becomes active.</summary>
public class AttributionSdkStarter : Behaviour
{
    public string devKey = "";
    public string appID = "";
    public bool getConversionData;

    [NonSerialized] private bool _started;

    protected internal override void Awake()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        AttributionSdk.Instance.InitSDK(devKey ?? "", appID ?? "", getConversionData);
        AttributionSdk.Instance.StartSDK();
    }
}
