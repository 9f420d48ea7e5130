/*
 * Turns a status name into the enum value for a stored callback; SetCallback must come before the
 * status arrives.
 */
using Platform.Scene;

namespace Velkor.Client.Ios.Idfa;

/// <summary>Receives the platform's answer as a status name, hands it to the callback and goes away.</summary>
public class AppTrackingTransparencyBehaviour : Behaviour
{
    [NonSerialized] private TrackingAuthorizationDelegate? _callback;

    public void SetCallback(TrackingAuthorizationDelegate callback) => _callback = callback;

    public void OnTrackingAuthorizationStatusReceived(string status)
    {
        if (status == null)
        {
            throw new ArgumentNullException(nameof(status));
        }
        if (_callback == null)
        {
            throw new ArgumentNullException(nameof(_callback));
        }
        // TryParse also accepts numbers, so "7" would parse; IsDefined rejects it, while "2"
        // passes as Denied.
        if (!Enum.TryParse(status, ignoreCase: false, out TrackingAuthorizationStatus parsed)
            || !Enum.IsDefined(parsed))
        {
            throw new ArgumentException($"unknown tracking authorisation status '{status}'", nameof(status));
        }
        // If the callback throws, the scene object is not destroyed.
        _callback(parsed);
        Engine.Destroy(SceneObject);
    }
}
