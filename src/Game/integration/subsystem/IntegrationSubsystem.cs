/*
 * Starts the integration layer in a fixed order on one scene object. Initialize creates the
 * object, publishes it as Instance and launches it; Launch loads the settings and goes on to Run
 * only when they ask for it. Run opens the analytics journals, then adds the two launchers, the
 * connectivity monitor, analytics and ads. Everything in Run takes its values from the loaded
 * settings, so loading has to come first.
 */
using Platform;
using Platform.Scene;
using Platform.Sdk;
using Platform.Storage;
using Velkor.Client.Integration.Runtime.Ads;
using Velkor.Client.Integration.Runtime.Analytics;
using Velkor.Client.Integration.Runtime.Settings;
using Velkor.Client.Integration.Runtime.Utils;

namespace Velkor.Client.Integration.Runtime.Subsystem;

/// <summary>The publisher layer's root: one hidden object that survives scene loads, made before the first
/// scene, carrying the settings, both SDK launchers, the connectivity monitor, analytics and ads.</summary>
public class IntegrationSubsystem : Behaviour
{
    public const string SettingsMissing =
        "Integration Settings not created! Create it in context menu Morvik/Integration/Integration Settings and put it to any Resources folder!";

    private const string Prefix = "[INTEGRATION] -> ";

    [NonSerialized] private AdsAnalyticsService? adsAnalyticsService;

    /// <summary>
    /// Set before Launch, because the connectivity monitor reads its ping address through Instance
    /// when it wakes; with null here it would use its own constant.
    /// </summary>
    public static IntegrationSubsystem? Instance { get; private set; }

    public IntegrationSettings? Settings { get; private set; }

    /// <summary>
    /// Null until Run has reached it, so with autoRun off it stays null until something calls Run.
    /// </summary>
    public IAnalyticsService? AnalyticsService { get; private set; }

    public IAdsService? AdsService { get; private set; }

    /// <summary>Run by the engine once at start-up, before the first scene loads; no game code calls it.</summary>
    [RunBeforeSceneLoad]
    public static void Initialize()
    {
        Log.Info(Prefix + "Initialize Integration Subsystem");
        var obj = new SceneObject("IntegrationSubsystem") { HideFlags = HideFlags.All };
        obj.Engine.DontDestroyOnLoad(obj);
        Instance = obj.AddComponent<IntegrationSubsystem>();
        Instance.Launch();
    }

    private void Launch()
    {
        LoadSettings();
        if (Settings!.autoRun)
        {
            Run();
        }
    }

    private void LoadSettings()
    {
        Log.Info(Prefix + "LoadSettings");
        IntegrationSettings? settings = Resources.LoadJson("IntegrationSettings", ResourceJson.Default.IntegrationSettings);
        if (settings == null)
        {
            // A missing resource ends start-up here: the exception passes through Launch and
            // Initialize, and nothing from Run is added.
            throw new InvalidOperationException(SettingsMissing);
        }
        Settings = settings;
    }

    public void Run()
    {
        IntegrationSettings settings = Settings ?? throw new InvalidOperationException(SettingsMissing);
        Log.Info(Prefix + "Run");

        // The desktop's back ends keep their journals beside the save (in memory when the store is).
        LocalAnalytics.Open(Preferences.Current.DataFolder, settings.analyticsUploadUrl);
        // Logs only the host of the upload address, not its path or query.
        Log.Info(Prefix + "Analytics journals: " + (LocalAnalytics.Folder ?? "in memory")
            + (LocalAnalytics.Uploader != null ? ", uploading to " + LocalAnalytics.Uploader.Url.Host : ""));

        Log.Info(Prefix + "Add AppMetrica Launcher");
        var metricaLauncher = new SceneObject("AppMetricaLauncher", Transform);
        // Kept inactive until the key and timeout are filled in, so that work tied to activation
        // does not see the defaults.
        metricaLauncher.SetActive(false);
        AppMetricaExt ext = metricaLauncher.AddComponent<AppMetricaExt>();
        ext.ApiKey = settings.appMetricaApiKey;
        ext.SessionTimeoutSec = settings.appMetricaSessionTimeoutSec;
        metricaLauncher.SetActive(true);

        Log.Info(Prefix + "Add AppsFlyer Launcher");
        var flyerLauncher = new SceneObject("AppsFlyerLauncher", Transform);
        flyerLauncher.SetActive(false);
        AttributionSdkStarter starter = flyerLauncher.AddComponent<AttributionSdkStarter>();
        starter.devKey = settings.appsFlyerDevKey;
        starter.appID = settings.appsFlyerAppId;
        starter.getConversionData = true;
        flyerLauncher.SetActive(true);

        SceneObject.AddComponent<InternetStatusService>();

        AnalyticsService analytics = SceneObject.AddComponent<AnalyticsService>();
        AnalyticsService = analytics;
        analytics.RunService();

        AdsService ads = SceneObject.AddComponent<AdsService>();
        AdsService = ads;

        // Set up after the AdsService property is filled and before the ads service runs, so it is
        // in place when ads start.
        adsAnalyticsService = new AdsAnalyticsService();
        adsAnalyticsService.Init();

        AdsService.RunService();
    }

    /// <summary>Tests: a fresh run starts without the layer of an earlier engine.</summary>
    internal static void ForgetInstance() => Instance = null;

    protected override void OnDestroy()
    {
        // An older object destroyed late must not clear the reference to a newer one.
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
