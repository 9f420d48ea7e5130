using System.Collections;
using System.Globalization;
using Platform;
using Platform.Maths;
using Platform.Scene;
using Platform.Sdk;
using Platform.Storage;
using Platform.Timing;
using Platform.UI;

/// <summary>The race-flow controller: one per scene, drives the level from creation to reload.
/// The results table, place label and reward offer live in SceneController.Results.cs.</summary>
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

    /// <summary>Longest player name kept; the name input is limited to the same length.</summary>
    public const int MaxNameLength = 16;

    // Longest single text element kept (an emoji sequence fits), so a name stays short in text as well.
    private const int MaxElementChars = 12;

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

    // A won race's reward until the results' continue pays it (or the program ends, see PayUnpaidReward).
    private bool rewardUnpaid;
    private bool resultsBuilt;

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

    // Saved progress -----------------------------------------------------------------------------

    public void LoadData()
    {
        GameAnalytics.CheckSave();
        // Out-of-range values are reported to analytics before the store replaces them.
        if (Preferences.GetInt("Gold") < 0)
        {
            GameAnalytics.Error("save", "LoadData", "negative_gold");
        }
        if (Preferences.GetInt("Level") < 0)
        {
            GameAnalytics.Error("save", "LoadData", "negative_level");
        }
        // Level 0 (or none) is a new game. A negative level is out of range: it reads as the backup's level,
        // else 1, and the gold and name that read soundly are kept. So does a level the file holds but that
        // cannot be read (text, a fraction, a number beyond any level): it is no new game.
        level = Preferences.GetInt("Level") == 0 ? 0 : Preferences.GetInt("Level", 0, 1, int.MaxValue);
        if (level == 0 && Preferences.IsRejected("Level"))
        {
            level = 1;
            // In the store at once: a save before the first race must not leave the level out again.
            Preferences.SetInt("Level", level);
            Log.Warning("the saved level could not be read; racing level 1 and keeping the saved gold and name");
        }
        if (PinnedLevel is int pinned and > 0)
        {
            level = pinned;
        }
        levelRepeats = Preferences.GetInt("levelRepeats", 0, 0, int.MaxValue);
        string stored = Preferences.GetString("PlayerName") ?? "";
        PlayerName = CleanName(stored);
        if (PlayerName.Length == 0)
        {
            PlayerName = "Player";
        }
        if (PlayerName != stored && stored.Length > 0)
        {
            Log.Warning($"stored player name was unusable; using \"{PlayerName}\"");
        }
        nameInput.Text = PlayerName;
        gold = Preferences.GetInt("Gold", 0, 0, int.MaxValue);
        if (level == 0)
        {
            // A backup that still holds a level is progress the new game must not overwrite.
            Preferences.KeepBackupFor("Level");
            StartNewGame();
        }
    }

    /// <summary>Once per problem: the menu says that progress is not being saved, and why.</summary>
    private void ShowSaveNotice()
    {
        string? problem = Preferences.SaveProblem;
        if (problem == null || problem == shownSaveProblem || saveNotice == null)
        {
            return;
        }
        shownSaveProblem = problem;
        saveNotice.Text = "Progress is not being saved: " + problem + ".";
        saveNotice.Transform.Parent?.SceneObject.SetActive(true);
    }

    public void SaveData()
    {
        Preferences.SetInt("Level", level);
        Preferences.SetInt("levelRepeats", levelRepeats);
        Preferences.SetString("PlayerName", PlayerName);
        Preferences.SetInt("Gold", gold);
        Preferences.Save();
    }

    private void StartNewGame()
    {
        level = 1;
        gold = 0;
        levelRepeats = 1;
        SaveData();
    }

    /// <summary>The name input's end of edit.</summary>
    public void ChangeName()
    {
        string typed = nameInput.Text ?? "";
        string clean = CleanName(typed);
        if (clean != typed && typed.Length > 0)
        {
            // Show what is kept rather than what cannot be saved.
            Log.Warning($"player name cleaned to \"{clean}\"");
            nameInput.Text = clean;
        }
        PlayerName = clean.Length == 0 ? "Player" : clean;
        Preferences.SetString("PlayerName", PlayerName);
        Preferences.Save();
    }

    /// <summary>A name fit to show and store: printable characters only, trimmed, at most
    /// <see cref="MaxNameLength"/> characters (whole characters, never half a surrogate pair).</summary>
    internal static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }
        name = DropLoneSurrogates(name);
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, 64));
        int kept = 0;
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(name);
        while (e.MoveNext() && kept < MaxNameLength)
        {
            string element = e.GetTextElement();
            if (!IsPrintable(element))
            {
                continue;
            }
            if (element.Length > MaxElementChars)
            {
                // A letter under hundreds of combining marks is one element: keep it and its first few marks.
                element = element[..(char.IsHighSurrogate(element[MaxElementChars - 1]) ? MaxElementChars - 1 : MaxElementChars)];
            }
            if (char.IsWhiteSpace(element[0]))
            {
                // Runs of spaces (tabs, line breaks) collapse into one; none at the start.
                if (sb.Length == 0 || sb[^1] == ' ')
                {
                    continue;
                }
                sb.Append(' ');
            }
            else
            {
                sb.Append(element);
            }
            kept++;
        }
        return sb.ToString().TrimEnd();
    }

    private static string DropLoneSurrogates(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(s, i, 2);
                i++;
            }
            else if (!char.IsSurrogate(s[i]))
            {
                sb.Append(s[i]);
            }
        }
        return sb.ToString();
    }

    private static bool IsPrintable(string element)
    {
        foreach (char c in element)
        {
            if (char.IsWhiteSpace(c))
            {
                continue;
            }
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return false;
            }
        }
        return true;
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

    // Menu ---------------------------------------------------------------------------------------

    /// <summary>The shop button.</summary>
    public void OpenShop()
    {
        AddToFadeIn(shop);
        AddToFadeIn(shopButtonsCanvas2);
        AddToFadeOut(InputF);
        AddToFadeOut(shopB);
        AddToFadeOut(startT);
        SetStartButtonInteractable(false);
        OpenShopHook();
    }

    /// <summary>The shop's close control.</summary>
    public void CloseShop()
    {
        AddToFadeOut(shop);
        AddToFadeOut(shopButtonsCanvas2);
        AddToFadeIn(InputF);
        AddToFadeIn(shopB);
        AddToFadeIn(startT);
        SetStartButtonInteractable(true);
        CloseShopHook();
    }

    /// <summary>The title screen's settings button: the window's settings page.</summary>
    public void OpenSettings() => Engine.FindModule<HostPages>()?.OpenSettings?.Invoke();

    /// <summary>The shop's own RACE!: the shop closes and the countdown starts, as the menu's would.</summary>
    public void RaceFromShop()
    {
        CloseShop();
        StartLevel();
    }

    private void SetStartButtonInteractable(bool on)
    {
        if (startButton.GetComponent<Button>() is Button b)
        {
            b.Interactable = on;
        }
    }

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
