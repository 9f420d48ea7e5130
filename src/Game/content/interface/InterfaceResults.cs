using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;
using static InterfaceKit;

/// <summary>The results screen: title, the table of places (name, knock-offs, gold), the multiplier offer
/// and the continue control.</summary>
internal static class InterfaceResults
{
    private static readonly Color[] RowColors =
    [
        Color.FromHex(0xFFC61A), // gold
        Color.FromHex(0xC9D6E8), // silver
        Color.FromHex(0xE08A4A), // bronze
        Color.FromHex(0x3E6FD8),
    ];

    /// <summary>The table panel's height and where its rows' frame sits in it (up from its centre): the header
    /// and the fifth slot (−363) both keep a margin from the panel's edges.</summary>
    public const float TableHeight = 880f;
    public const float RowsUp = 40f;

    /// <summary>Where the bonus sticker sits in the player's reward cell: on the coin's top, left of the number,
    /// inside the row (higher, it ran into the row above).</summary>
    public static readonly Vector2 BonusTagAt = new(-102, 26);

    public static void Build(SceneController sc, Transform canvas)
    {
        SceneObject screen = Stretch("VictoryScreen", canvas);
        screen.GetComponent<UiRect>()!.ExtendToScreen = true;
        Image(screen, Navy.WithAlpha(0.6f), raycast: true);
        sc.victoryScreen = Fade(screen, 0f, false);
        Transform s = screen.Transform;

        Label("Title", s, Top, new Vector2(0, -230), new Vector2(1000, 200), "FINISH!", 170, Gold, outline: GoldDark);

        // Tall enough for the header, four rows and the fifth slot (row centre −363) with room at both edges,
        // between the title and the offer, clear of the gold counter.
        UiImage table = Panel("Table", s, Center, new Vector2(0, 70), new Vector2(960, TableHeight), PanelBlue, 60, Navy);
        SceneObject rowsFrame = Rect("Rows", table.Transform, Center, new Vector2(0, RowsUp), new Vector2(960, TableHeight));
        Transform tt = rowsFrame.Transform;
        Label("Place", tt, Center, new Vector2(-385, 300), new Vector2(120, 60), "#", 40, Cyan);
        Label("Name", tt, Center, new Vector2(-130, 300), new Vector2(380, 60), "RACER", 40, Cyan, TextAnchor.MiddleLeft);
        Label("Kills", tt, Center, new Vector2(145, 300), new Vector2(130, 60), "KO", 40, Cyan);
        Label("Gold", tt, Center, new Vector2(330, 300), new Vector2(220, 60), "GOLD", 40, Cyan);

        int rows = InterfaceLayout.ResultRows;
        sc.playerNames = new UiText[rows];
        sc.playerkills = new UiText[rows];
        sc.playerRewards = new UiText[rows];
        sc.youIndicators = new SceneObject[rows];
        for (int i = 0; i < rows; i++)
        {
            BuildRow(sc, tt, i);
        }

        // The offer: a multiplier counting down on a bright button, the bigger payout beside it.
        SceneObject offer = Rect("RewardedAdButton", s, Bottom, new Vector2(0, 470), new Vector2(760, 190));
        // Its press (taking the offer) is wired where the offer is built.
        MakeButton(offer, Purple, PurpleDark, 95, "", 0, null);
        sc.rewardedAdButtonMultiplier = Label("Multiplier", offer.Transform, Center, new Vector2(-210, 0), new Vector2(260, 170), "X5", 110,
            Gold, outline: PurpleDark);
        Coin("Coin", offer.Transform, Center, new Vector2(40, 0), 84);
        sc.extraRewardText = Label("Amount", offer.Transform, Center, new Vector2(210, 0), new Vector2(260, 170), "0", 80, Color.White,
            TextAnchor.MiddleLeft, outline: PurpleDark);
        // No video plays behind the offer, so it says what it is: a bonus.
        SceneObject bonus = Rect("Bonus", offer.Transform, Top, new Vector2(0, 4), new Vector2(250, 62));
        Image(bonus, Gold, 31);
        AddOutline(bonus, PurpleDark, 5);
        Caption(bonus.Transform, "BONUS", 44, PurpleDark, Color.White.WithAlpha(0.5f));
        sc.rewardedAdButton = offer;

        SceneObject continueCanvas = Stretch("ContinueButtonCanvas", s);
        sc.continueButtonCanvas = Fade(continueCanvas, 1f, true);
        Button cont = PillButton("ContinueButton", continueCanvas.Transform, Bottom, new Vector2(0, 240), new Vector2(560, 150), GreenGo,
            GreenDark, "CONTINUE", 76, sc.RestartScene);
        cont.SceneObject.SetActive(false);
        sc.continueButton = cont.SceneObject;
        cont.IsDefault = true;

        AddReplayRow(sc, continueCanvas.Transform, new Vector2(0, 88));
    }

    /// <summary>WATCH REPLAY and KEEP side by side, quieter than the screen's main button above them: the width of
    /// the offer, at <paramref name="at"/> from the bottom.</summary>
    public static ReplayControls AddReplayRow(SceneController sc, Transform parent, Vector2 at)
    {
        SceneObject row = Rect("ReplayRow", parent, Bottom, at, new Vector2(760, 100));
        ReplayControls controls = row.AddComponent<ReplayControls>();
        controls.SC = sc;
        controls.watch = PillButton("WatchReplay", row.Transform, Center, new Vector2(-135, 0), new Vector2(490, 100), PanelBlue, Navy,
            "WATCH REPLAY", 50, controls.Watch);
        controls.keep = PillButton("KeepReplay", row.Transform, Center, new Vector2(265, 0), new Vector2(230, 100), PanelBlue, Navy,
            "", 50, controls.Keep);
        controls.keepCaption = Caption(controls.keep.Transform, "KEEP", 50, Color.White, Navy);
        return controls;
    }

    /// <summary>The results' show: sliding rows, the gold pill in front, the bonus tag and the coin burst.</summary>
    public static ResultsLook AddLook(SceneController sc)
    {
        ResultsLook look = sc.victoryScreen.SceneObject.AddComponent<ResultsLook>();
        look.SC = sc;
        look.coinsPill = sc.coinsText?.Transform.Parent;
        look.cover = sc.blackout?.Transform;
        // A sticker on the player's figure once a multiplier is taken.
        UiImage sticker = Panel("BonusTag", sc.victoryScreen.Transform, Center, BonusTagAt, new Vector2(96, 52), Purple, 26, PurpleDark);
        look.bonusTag = Caption(sticker.Transform, "x2", 40, Color.White, PurpleDark);
        sticker.SceneObject.SetActive(false);
        if (look.coinsPill != null)
        {
            var coins = new SceneObject[10];
            for (int i = 0; i < coins.Length; i++)
            {
                coins[i] = Coin($"Burst{i}", look.coinsPill, Center, Vector2.Zero, 54);
                coins[i].SetActive(false);
            }
            look.burst = coins;
        }
        return look;
    }

    private static void BuildRow(SceneController sc, Transform table, int i)
    {
        // Rows 0-3 show; lower rows wait hidden until the results move the player's row to the fifth slot.
        float y = InterfaceLayout.FirstRowY - InterfaceLayout.RowSpacing * i;
        SceneObject row = Rect($"Row{i}", table, Center, new Vector2(0, y), new Vector2(880, 112));
        Image(row, RowColors[Math.Min(i, RowColors.Length - 1)].WithAlpha(i < 3 ? 0.95f : 0.75f), 34);
        AddOutline(row, Navy, 5);
        Color ink = i < 3 ? Navy : Color.White;
        Color rim = i < 3 ? Color.White.WithAlpha(0.6f) : Navy;

        UiImage badge = Panel("Badge", row.Transform, Center, new Vector2(-385, 0), new Vector2(90, 90), Navy, 45);
        Label("Number", badge.Transform, Center, Vector2.Zero, new Vector2(90, 90), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            52, Color.White);

        sc.playerNames[i] = Label("Name", row.Transform, Center, new Vector2(-130, 0), new Vector2(380, 100), "---", 52, ink,
            TextAnchor.MiddleLeft, outline: rim);
        sc.playerkills[i] = Label("Kills", row.Transform, Center, new Vector2(145, 0), new Vector2(130, 100), "x0", 52, ink, outline: rim);

        // Wide enough for a five-digit reward; the bonus sticker sits over the coin, clear of the number.
        SceneObject rewardBox = Rect("Reward", row.Transform, Center, new Vector2(330, 0), new Vector2(220, 100));
        Coin("Coin", rewardBox.Transform, new Vector2(0f, 0.5f), new Vector2(26, 0), 50);
        sc.playerRewards[i] = Label("Value", rewardBox.Transform, Center, new Vector2(28, 0), new Vector2(160, 100), "0", 48, ink,
            TextAnchor.MiddleLeft, outline: rim);

        SceneObject you = Rect("You", row.Transform, Center, new Vector2(-470, 44), new Vector2(130, 58));
        Image(you, Pink, 29);
        AddOutline(you, PinkDark, 4);
        Caption(you.Transform, "YOU", 38, Color.White, PinkDark);
        you.SetActive(false);
        sc.youIndicators[i] = you;

        if (i > 3)
        {
            row.SetActive(false);
        }
    }
}
