namespace Platform.Sdk;

/// <summary>Stand-in for the social network's SDK: there is no network behind it, so it initialises at
/// once and only counts app activations. Class-wide like the real SDK, it stays initialised across scene
/// loads for the whole run. Tests can make the next initialisation fail and hide or show the game.</summary>
public static class SocialSdk
{
    private static Action<bool>? _hideGame;

    public static bool IsInitialized { get; private set; }

    /// <summary>App activations recorded this run.</summary>
    public static int Activations { get; private set; }

    /// <summary>When set, the next <see cref="Init"/> completes without initialising (a device without the app).</summary>
    public static bool FailNextInit { get; set; }

    /// <summary>Initialises the SDK, then calls <paramref name="onInitComplete"/>; <paramref name="onHideGame"/>
    /// is called later with false when the SDK covers the game and true when it gives it back.</summary>
    public static void Init(Action? onInitComplete, Action<bool>? onHideGame)
    {
        _hideGame = onHideGame;
        if (FailNextInit)
        {
            FailNextInit = false;
        }
        else
        {
            IsInitialized = true;
        }
        onInitComplete?.Invoke();
    }

    /// <summary>Records that the app was opened.</summary>
    public static void ActivateApp()
    {
        if (!IsInitialized)
        {
            Log.Warning("social SDK: activate-app before initialisation ignored");
            return;
        }
        Activations++;
    }

    /// <summary>What the SDK does when its own screen covers the game (false) or closes (true).</summary>
    public static void SetGameShown(bool shown) => _hideGame?.Invoke(shown);

    /// <summary>Back to the state of a fresh run.</summary>
    public static void Reset()
    {
        IsInitialized = false;
        Activations = 0;
        FailNextInit = false;
        _hideGame = null;
    }
}
