using Platform.Scene;

namespace Platform.Sdk;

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
