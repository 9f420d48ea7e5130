using System.Collections;
using System.Globalization;
using Platform;
using Platform.Maths;
using Platform.Scene;
using Platform.Sdk;
using Platform.Timing;
using Platform.UI;

/// <summary>The race-flow controller: one per scene, drives the level from creation to reload.
/// Saved progress and the player's name live in SceneController.Progress.cs, the title menu's buttons in
/// SceneController.Menu.cs, the results table, place label and reward offer in SceneController.Results.cs.</summary>
public partial class SceneController : Behaviour
{
    public static bool levelActive;
    public static int level;

    /// <summary>Every race is played at this level whatever the save holds (a balance batch of one level).</summary>
    public static int? PinnedLevel { get; set; }
    public static int kills;
    public static int multiplier = 1;
    public static int curMultiplier = 5;
    public static int afterVideoMultiplier = 1;

    public int gold;
    private List<FadeGroup> objsInFadeIn = [];
    private List<FadeGroup> objsInFadeOut = [];
    public FadeGroup blackout = null!;
    public FadeGroup victoryScreen = null!;
    public FadeGroup lossScreen = null!;
    public FadeGroup startButton = null!;
    public FadeGroup gameplayGUI = null!;
    public FadeGroup shop = null!;
    public FadeGroup shopB = null!;
    public FadeGroup startT = null!;
    public FadeGroup InputF = null!;
    public FadeGroup shopButtonsCanvas2 = null!;
    public FadeGroup continueButtonCanvas = null!;
    public SceneObject rewardedAdButton = null!;
    public SceneObject continueButton = null!;
    public Countdown CD = null!;
    public ShopController? shopC;
    public Transform? otherCam;
    public UiText levelText = null!;
    public UiText extraRewardText = null!;
    public UiText rewardedAdButtonMultiplier = null!;
    public UiText posText = null!;
    public UiText coinsText = null!;
    private float passedTime;
    private int roundedTime;
#pragma warning disable CS0169 // computed and paid by the results (SceneController.Results.cs)
    private int reward;
#pragma warning restore CS0169
    private PlayerController? PC;
    public UiImage map = null!;
    public UiText[] playerNames = [];
    public UiText[] playerkills = [];
    public UiText[] playerRewards = [];
    public SceneObject[] youIndicators = [];
    public List<string> finishedNames = [];
    public int playerPlacement;
    public int playersFinished;
    private string PlayerName = "Player";
    public InputField nameInput = null!;

    /// <summary>A small line in the menu, shown when progress is not reaching the disk.</summary>
    public UiText? saveNotice;

    // The save problem last shown, so a notice appears once rather than in every menu.
    internal static string? shownSaveProblem;
    private int levelRepeats = 1;

    // The save's level and repeats while this scene races a challenge at the friend's level.
    private bool racingChallenge;
    private int ownLevel;
    private int ownRepeats;

    // A won race's reward until the results' continue pays it (or the program ends, see PayUnpaidReward).
    private bool rewardUnpaid;
    private bool resultsBuilt;

    /// <summary>What a replay watches: the start was pressed, the race was won and its results built, or lost.</summary>
    internal bool RaceStarted => raceStarted;

    internal bool ResultsBuilt => resultsBuilt;

    internal bool Lost { get; private set; }

    internal string ShownPlayerName => PlayerName;

    /// <summary>The player's reward as the results worked it out (before the offer's multiplier).</summary>
    internal int Reward => reward;

    // Opponents' tags would lie over the menu's name field and the results: they are put away until the race
    // starts and again when it ends.
    private readonly HiddenTags menuTags = new();
    private bool raceStarted;

    // Start-up -----------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.ActivateApp();
        }
        else
        {
            SocialSdk.Init(InitCallback, OnHideGame);
        }

        multiplier = 1;
        afterVideoMultiplier = 1;
        curMultiplier = 5;

        Time.TargetFrameRate = 60;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = Time.TimeScale * 0.016666668f;

        objsInFadeIn = [];
        objsInFadeOut = [];

        levelActive = false;
        kills = 0;

        PC = Engine.FindObjectOfType<PlayerController>();

        blackout.Alpha = 1f;

        LoadData();

        coinsText.Text = gold.ToString(CultureInfo.InvariantCulture);
        ShowSaveNotice();

        StartRoutine(WaitForLoad());
        Sfx.Music(MusicId.Menu);
    }

    private static void InitCallback()
    {
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.ActivateApp();
        }
        else
        {
            Log.Warning("Failed to initialize the social SDK");
        }
    }

    // Static: the SDK keeps the callback for the whole run, past the scene that registered it.
    private static void OnHideGame(bool isGameShown)
    {
        if (Engine.Current is Engine engine)
        {
            engine.Time.TimeScale = isGameShown ? 1f : 0f;
        }
    }

    private IEnumerator WaitForLoad()
    {
        yield return null;
        yield return null;
        yield return null;
        // The tags have named themselves by now (under the blackout), so hiding them changes no draw.
        if (!raceStarted)
        {
            menuTags.Hide(Engine);
        }
        AddToFadeOut(blackout);
    }

    // Level --------------------------------------------------------------------------------------

    /// <summary>The start button.</summary>
    public void StartLevel()
    {
        if (levelActive)
        {
            return;
        }
        raceStarted = true;
        menuTags.Restore();
        CD.StartLevel();
        levelText.Text = level.ToString(CultureInfo.InvariantCulture);
        AddToFadeOut(startButton);
        AddToFadeIn(gameplayGUI);
        Log.Info("Start event");
        otherCam?.SceneObject.SetActive(false);
        ReportLevelStart();
    }

    /// <summary>Spends gold for a purchase; false (and no change) when there is not enough.</summary>
    public bool SpendCoins(int amount)
    {
        if (amount < 0)
        {
            Log.Warning($"refused to spend a negative amount of gold ({amount})");
            return false;
        }
        if (gold - amount < 0)
        {
            return false;
        }
        gold -= amount;
        coinsText.Text = gold.ToString(CultureInfo.InvariantCulture);
        SaveData();
        return true;
    }

    public void EndLevelVictory()
    {
        if (!levelActive)
        {
            return;
        }
        StartRoutine(Victory());
        menuTags.Hide(Engine);
        Sfx.StopMusic();
        Sfx.Play(SoundId.Victory);
        levelActive = false;
        Log.Info("Victory event");
        ReportLevelFinish("win");
        // An edited save at the top of the range must not wrap into a new game.
        level = AddCapped(level, 1);
        levelRepeats = AddCapped(levelRepeats, 1);
        rewardUnpaid = true;
        RaceRecords.Finished(playerPlacement, passedTime, kills);
        SaveData();
    }

    /// <summary>The program is ending (window closed, Ctrl+C, a termination signal): a won race's reward that
    /// the results' continue has not paid yet is paid now, at the multiplier already earned (×1 unless a
    /// finished video raised it), and saved. A reward of the results not built yet is worked out first.</summary>
    public void PayUnpaidReward()
    {
        if (!rewardUnpaid)
        {
            return;
        }
        if (!resultsBuilt)
        {
            SetUpWinScreen();
        }
        GetReward();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"reward {reward} x{multiplier} paid at exit; gold {gold}"));
    }

    protected override void OnApplicationQuit() => PayUnpaidReward();

    /// <summary>A counter plus an amount, held within 0..int.MaxValue rather than wrapping.</summary>
    internal static int AddCapped(int value, long amount) => (int)Math.Clamp(value + amount, 0L, int.MaxValue);

    public void EndLevelLoss()
    {
        if (!levelActive)
        {
            return;
        }
        Lost = true;
        StartRoutine(Loss());
        menuTags.Hide(Engine);
        Sfx.StopMusic();
        Sfx.Play(SoundId.Loss);
        levelActive = false;
        Log.Info("Loss event");
        ReportLevelFinish("lose");
        levelRepeats = AddCapped(levelRepeats, 1);
        RaceRecords.Lost(kills);
        SaveData();
    }

    /// <summary>The controls of the results and loss screens.</summary>
    public void RestartScene()
    {
        levelActive = false;
        StartRoutine(ReloadScene());
    }

    private IEnumerator Victory()
    {
        LaunchConfetti();
        yield return new WaitRealSeconds(2f);
        Sfx.Music(MusicId.Menu);
        AddToFadeOut(gameplayGUI);
        SetUpWinScreenHook();
        HideRewardedAdButtonHook();
        continueButton.SetActive(true);
        AddToFadeIn(victoryScreen);
        yield return new WaitRealSeconds(0.5f);
    }

    private IEnumerator Loss()
    {
        yield return new WaitRealSeconds(1f);
        Sfx.Music(MusicId.Menu);
        AddToFadeOut(gameplayGUI);
        AddToFadeIn(lossScreen);
    }

    private IEnumerator ReloadScene()
    {
        AddToFadeIn(blackout);
        yield return new WaitRealSeconds(0.75f);
        Engine.LoadScene(0);
    }

    // Results, confetti and the shop are other components' work; these hooks are filled in where they
    // are built and cost nothing while they are not.
    partial void LaunchConfetti();

    partial void SetUpWinScreenHook();

    partial void HideRewardedAdButtonHook();

    partial void OpenShopHook();

    partial void CloseShopHook();

    // Analytics ----------------------------------------------------------------------------------

    /// <summary>Race clock in whole seconds, the progress value of the finish report.</summary>
    internal int RoundedTime => roundedTime;

    /// <summary>The race clock in seconds (unscaled real time while the race runs).</summary>
    public float RaceSeconds => passedTime;

    private void ReportLevelStart() => GameAnalytics.LevelStart(level);

    private void ReportLevelFinish(string result) => GameAnalytics.LevelFinish(level, result, roundedTime);

    // Frame step and fades -----------------------------------------------------------------------

    protected override void Update()
    {
        if (screen.ShotKeyPressed(Engine))
        {
            Engine.Screen.Capture("Screenshot.png");
        }

        AdvanceFades();

        if (!levelActive)
        {
            return;
        }
        passedTime += Time.UnscaledDeltaTime;
        roundedTime = Mathx.RoundToInt(passedTime);

        if (PC != null && map.FillAmount < PC.progress)
        {
            map.FillAmount = Mathx.Lerp(map.FillAmount, PC.progress, Time.DeltaTime * 4f);
        }
    }

    public void AddToFadeIn(FadeGroup g)
    {
        g.SceneObject.SetActive(true);
        if (!objsInFadeIn.Contains(g))
        {
            objsInFadeIn.Add(g);
        }
        g.BlocksInput = true;
        objsInFadeOut.Remove(g);
    }

    public void AddToFadeOut(FadeGroup g)
    {
        if (!objsInFadeOut.Contains(g))
        {
            objsInFadeOut.Add(g);
        }
        g.BlocksInput = false;
        objsInFadeIn.Remove(g);
    }

    private void AdvanceFades()
    {
        float t = Time.UnscaledDeltaTime * 12f;
        for (int i = objsInFadeIn.Count - 1; i >= 0; i--)
        {
            FadeGroup g = objsInFadeIn[i];
            if (g.Alpha < 0.99f)
            {
                g.Alpha = Mathx.Lerp(g.Alpha, 1f, t);
            }
            else
            {
                objsInFadeIn.RemoveAt(i);
            }
        }
        for (int i = objsInFadeOut.Count - 1; i >= 0; i--)
        {
            FadeGroup g = objsInFadeOut[i];
            if (g.Alpha > 0.01f)
            {
                g.Alpha = Mathx.Lerp(g.Alpha, 0f, t);
            }
            else
            {
                g.SceneObject.SetActive(false);
                objsInFadeOut.RemoveAt(i);
            }
        }
    }
}
