using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;
using static InterfaceKit;

/// <summary>The title screen's CHALLENGES button, the list it opens, and the line that says a ghost is waiting.</summary>
internal static class InterfaceChallenges
{
    /// <summary>Rows the list shows (the newest replays).</summary>
    public const int Rows = 7;

    /// <summary>The button sits between the level and the gold, above the name field, and comes and goes with the
    /// name field; the panel covers the whole screen and swallows taps while it is open.</summary>
    public static ChallengesPanel Build(SceneController sc, Transform namePanel, Transform canvas)
    {
        SceneObject buttonObj = Rect("ChallengesButton", namePanel, Top, new Vector2(0, 68), new Vector2(316, 104));
        MakeButton(buttonObj, Cyan.WithAlpha(1f), Navy, 52, "CHALLENGES", 40, null);

        // Under the name field: which ghost the next race is against (only in a challenge); a tap drops it.
        SceneObject ready = Rect("GhostReady", namePanel, Bottom, new Vector2(0, -78), new Vector2(940, 116));
        Image(ready, Navy.WithAlpha(0.7f), 40, raycast: true);
        Button drop = ready.AddComponent<Button>();
        UiText readyText = Label("Text", ready.Transform, Center, new Vector2(0, 18), new Vector2(900, 64), "", 42, Color.White);
        Label("Drop", ready.Transform, Center, new Vector2(0, -32), new Vector2(900, 44), "tap here to race without it", 32, Cyan, bold: false);
        ready.SetActive(false);

        SceneObject screen = Stretch("Challenges", canvas);
        screen.GetComponent<UiRect>()!.ExtendToScreen = true;
        Image(screen, Navy.WithAlpha(0.6f), raycast: true);
        FadeGroup panel = Fade(screen, 0f, false);

        UiImage card = Panel("Card", screen.Transform, Center, new Vector2(0, 60), new Vector2(900, 1260), PanelBlue, 60, Navy);
        Label("Title", card.Transform, Top, new Vector2(0, -95), new Vector2(840, 130), "CHALLENGES", 92, Gold, outline: Navy);
        Label("Hint", card.Transform, Top, new Vector2(0, -185), new Vector2(840, 60), "Race a replay's ghost on its road", 40, Cyan);

        ChallengesPanel challenges = buttonObj.AddComponent<ChallengesPanel>();
        challenges.SC = sc;
        challenges.panel = panel;
        challenges.readyText = readyText;
        drop.OnClick.AddListener(challenges.Drop);
        challenges.rows = new Button[Rows];
        challenges.rowTexts = new UiText[Rows];
        challenges.rowTimes = new UiText[Rows];
        for (int i = 0; i < Rows; i++)
        {
            int row = i;
            SceneObject rowObj = Rect($"Row{i}", card.Transform, Top, new Vector2(0, -290 - i * 118), new Vector2(800, 100));
            challenges.rows[i] = MakeButton(rowObj, PanelDark, Navy, 30, "", 0, () => challenges.Pick(row));
            challenges.rowTexts[i] = Label("Text", rowObj.Transform, new Vector2(0f, 0.5f), new Vector2(300, 0), new Vector2(540, 96), "", 46,
                Color.White, TextAnchor.MiddleLeft);
            // Who drove it above when it was written.
            challenges.rowTimes[i] = Label("When", rowObj.Transform, new Vector2(1f, 0.5f), new Vector2(-140, 0), new Vector2(240, 96), "", 32, Cyan,
                TextAnchor.MiddleRight, bold: false);
            rowObj.SetActive(false);
        }
        UiText empty = Label("Empty", card.Transform, Center, new Vector2(0, 40), new Vector2(760, 400), ChallengesPanel.Empty, 46, Color.White);
        empty.Wrap = true;
        challenges.emptyText = empty;
        empty.SceneObject.SetActive(false);

        PillButton("Back", card.Transform, Bottom, new Vector2(0, 95), new Vector2(400, 130), Orange, OrangeDark, "BACK", 70, challenges.Close);
        buttonObj.GetComponent<Button>()!.OnClick.AddListener(challenges.Open);
        return challenges;
    }
}
