using Platform.Scene;

namespace Velkor.Client.Ios.Idfa;

public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

public delegate void TrackingAuthorizationDelegate(TrackingAuthorizationStatus status);

public interface IAppTrackingTransparency
{
    void RequestTrackingAuthorization(TrackingAuthorizationDelegate callback, bool forceShow);
}

/// <summary>The app-tracking authorisation front. The implementation is chosen once, when the class is first
/// used; without the phone system's prompt it is the dummy.</summary>
public static class AppTrackingTransparency
{
    public static readonly IAppTrackingTransparency appTracking = new AppTrackingTransparencyDummy();

    public static void RequestTrackingAuthorization(TrackingAuthorizationDelegate callback, bool forceShow) =>
        appTracking.RequestTrackingAuthorization(callback, forceShow);

    /// <summary>Completes with the first status the implementation answers.</summary>
    public static Task<TrackingAuthorizationStatus> RequestTrackingAuthorizationAsync(bool forceShow)
    {
        var tcs = new TaskCompletionSource<TrackingAuthorizationStatus>();
        RequestTrackingAuthorization(status => tcs.TrySetResult(status), forceShow);
        return tcs.Task;
    }
}

/// <summary>Answers at once with <see cref="TrackingAuthorizationStatus.NotDetermined"/>.</summary>
public class AppTrackingTransparencyDummy : IAppTrackingTransparency
{
    public void RequestTrackingAuthorization(TrackingAuthorizationDelegate callback, bool forceShow) =>
        callback?.Invoke(TrackingAuthorizationStatus.NotDetermined);
}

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
        if (!Enum.TryParse(status, ignoreCase: false, out TrackingAuthorizationStatus parsed)
            || !Enum.IsDefined(parsed))
        {
            throw new ArgumentException($"unknown tracking authorisation status '{status}'", nameof(status));
        }
        _callback(parsed);
        Engine.Destroy(SceneObject);
    }
}
