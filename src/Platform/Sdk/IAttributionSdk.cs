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
