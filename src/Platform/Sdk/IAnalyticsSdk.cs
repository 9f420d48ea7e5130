namespace Platform.Sdk;

/// <summary>The mobile analytics SDK as the game sees it: activation, sessions, events with parameter
/// dictionaries, sending its buffer, the user profile id and error reports.</summary>
public interface IAnalyticsSdk
{
    void ActivateWithConfiguration(AnalyticsSdkConfig config);

    void ResumeSession();

    void PauseSession();

    void ReportEvent(string name, IDictionary<string, object?>? parameters);

    void SendEventsBuffer();

    void SetUserProfileID(string id);

    void ReportErrorCustom(string groupIdentifier, string condition, string stackTrace);
}
