namespace Velkor.Client.Ios.Idfa;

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
