/*
 * Builds a button under the SHOP button and a full-screen panel under the canvas, then joins them
 * through a StatsPanel component that sits on the button and holds the panel's fade group and the
 * value labels. The row table drives both the layout and the order in which labels are handed to
 * that component. The button gets its press only at the end, once the StatsPanel exists.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;
using static InterfaceKit;

/// <summary>The title screen's STATS button and the records panel it opens.</summary>
internal static class InterfaceStats
{
    /// <summary>
    /// Order matters: Build hands values[0] to values[6] to the StatsPanel by position, so a row
    /// moved here without its assignment there shows its figure under the wrong caption.
    /// </summary>
    private static readonly (string Caption, string Name)[] Rows =
    [
        ("RACES", "Races"),
        ("WINS", "Wins"),
        ("PODIUMS", "Podiums"),
        ("KNOCK-OFFS", "Kills"),
        ("BEST TIME", "BestClock"),
        ("WIN STREAK", "Streak"),
        ("BEST STREAK", "BestStreak"),
    ];

    /// <summary>The button hangs left of the SHOP button (SETTINGS is on its right) and comes and goes with it;
    /// the panel covers the whole screen and swallows taps while it is open.</summary>
    public static StatsPanel Build(SceneController sc, Transform shopButton, Transform canvas)
    {
        SceneObject buttonObj = Rect("StatsButton", shopButton, new Vector2(0f, 0.5f), new Vector2(-190, 0), new Vector2(250, 110));
        MakeButton(buttonObj, Purple, PurpleDark, 55, "STATS", 54, null);

        // Parented to the canvas after the start panel, so it draws over the menu instead of
        // inside the button.
        SceneObject screen = Stretch("Stats", canvas);
        screen.GetComponent<UiRect>()!.ExtendToScreen = true;
        Image(screen, Navy.WithAlpha(0.6f), raycast: true);
        FadeGroup panel = Fade(screen, 0f, false);

        UiImage card = Panel("Card", screen.Transform, Center, new Vector2(0, 60), new Vector2(880, 1180), PanelBlue, 60, Navy);
        Label("Title", card.Transform, Top, new Vector2(0, -95), new Vector2(800, 130), "STATS", 100, Gold, outline: Navy);

        StatsPanel stats = buttonObj.AddComponent<StatsPanel>();
        stats.SC = sc;
        stats.panel = panel;
        var values = new UiText[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            // Rows step down 115 and are 96 tall, leaving 19 between them: row 0 is at -235, row 6
            // at -925 on the 1180-tall card. An eighth would land at -1040, into the BACK button.
            float y = -235 - i * 115;
            UiImage row = Panel(Rows[i].Name, card.Transform, Top, new Vector2(0, y), new Vector2(780, 96), PanelDark, 30);
            Label("Caption", row.Transform, new Vector2(0f, 0.5f), new Vector2(215, 0), new Vector2(400, 90), Rows[i].Caption, 46, Cyan,
                TextAnchor.MiddleLeft);
            values[i] = Label("Value", row.Transform, new Vector2(1f, 0.5f), new Vector2(-185, 0), new Vector2(330, 90), "0", 56, Color.White,
                TextAnchor.MiddleRight);
        }
        stats.races = values[0];
        stats.wins = values[1];
        stats.podiums = values[2];
        stats.kills = values[3];
        stats.bestClock = values[4];
        stats.streak = values[5];
        stats.bestStreak = values[6];

        PillButton("Back", card.Transform, Bottom, new Vector2(0, 95), new Vector2(400, 130), Orange, OrangeDark, "BACK", 70, stats.Close);
        buttonObj.GetComponent<Button>()!.OnClick.AddListener(stats.Open);
        return stats;
    }
}
