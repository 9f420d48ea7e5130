using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using static InterfaceKit;

/// <summary>The race interface for a portrait phone screen: menu, in-race read-outs, start countdown, loss
/// and results screens and the black cover, wired to the race-flow controller. Later children draw on top.</summary>
internal static class InterfaceLayout
{
    public const float RowSpacing = 129f;

    /// <summary>Local y of the first results row; the fifth row's slot, where a player placed fifth or lower
    /// is shown, is four rows below at −363.</summary>
    public const float FirstRowY = 153f;

    /// <summary>One row per car of the field (the player and nine opponents), so every place has its row.</summary>
    public const int ResultRows = 10;

    public static SceneObject Build(SceneController sc, Countdown cd)
    {
        var root = new SceneObject("Interface");
        // In a landscape or square window the portrait layout keeps its shape in a centred column.
        root.AddComponent<Canvas>().PortraitColumn = true;
        UiRect rootRect = root.AddComponent<UiRect>();
        rootRect.SizeDelta = new Vector2(1080, 1920);
        Transform canvas = root.Transform;

        BuildGameplay(sc, canvas);
        BuildCoins(sc, canvas);
        BuildMenu(sc, canvas);
        BuildCountdown(cd, canvas);
        BuildLoss(sc, canvas);
        InterfaceResults.Build(sc, canvas);
        BuildReplayBadge(canvas);

        SceneObject cover = Stretch("Blackout", canvas);
        cover.GetComponent<UiRect>()!.ExtendToScreen = true;
        Image(cover, Color.Black, raycast: true);
        sc.blackout = Fade(cover, 1f, true);
        return root;
    }

    /// <summary>"REPLAY" in the top right corner over everything but the cover, while a replay plays.</summary>
    private static void BuildReplayBadge(Transform canvas)
    {
        SceneObject holder = Stretch("ReplayBadge", canvas);
        holder.GetComponent<UiRect>()!.ExtendToScreen = true;
        UiImage pill = Panel("Pill", holder.Transform, TopRight, new Vector2(-170, -500), new Vector2(250, 84), Pink, 42, PinkDark);
        Caption(pill.Transform, "REPLAY", 50, Color.White, PinkDark);
        holder.AddComponent<ReplayBadge>().badge = pill.SceneObject;
    }

    private static void BuildGameplay(SceneController sc, Transform canvas)
    {
        SceneObject gui = Stretch("GameplayGUI", canvas);
        // In a landscape window the read-outs spread to the window's corners (at the column's size): the place
        // label and the pickups to the left edge, clear of the progress bar; the race view stays as it is.
        UiRect guiRect = gui.GetComponent<UiRect>()!;
        guiRect.ExtendToScreen = true;
        guiRect.ExtendChildren = true;
        sc.gameplayGUI = Fade(gui, 0f, false);
        Transform t = gui.Transform;

        UiImage levelPill = Panel("LevelPill", t, Top, new Vector2(0, -95), new Vector2(380, 110), PanelBlue, 55, Navy);
        Label("Caption", levelPill.Transform, Center, new Vector2(-70, 0), new Vector2(200, 100), "LEVEL", 46, Cyan);
        sc.levelText = Label("Number", levelPill.Transform, Center, new Vector2(105, 2), new Vector2(150, 100), "1", 72, Color.White);

        // Progress bar: the filled image follows the player's progress; dots mark start and finish.
        UiImage track = Panel("Progress", t, Top, new Vector2(0, -215), new Vector2(820, 48), PanelDark, 24, Navy);
        SceneObject fill = Stretch("Fill", track.Transform, 8, 8, 8, 8);
        UiImage map = Image(fill, Gold, 16);
        map.Filled = true;
        map.FillAmount = 0f;
        sc.map = map;
        Panel("StartDot", track.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(64, 64), GreenGo, 32, Navy);
        UiImage finish = Panel("FinishDot", track.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(72, 72), Color.White, 36, Navy);
        Panel("Flag", finish.Transform, Center, Vector2.Zero, new Vector2(34, 34), Pink, 6);
        // A stripe under the bar in the colour of the road skin.
        Panel("SkinStripe", track.Transform, Bottom, new Vector2(0, -22), new Vector2(640, 10), Color.White, 5)
            .SceneObject.AddComponent<OutlineControl>();

        sc.posText = Label("Place", t, TopLeft, new Vector2(60, -270), new Vector2(420, 170), "1st", 130, Gold,
            TextAnchor.MiddleLeft, outline: Navy);
        sc.posText.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);

        BuildPickups(gui, t);
    }

    /// <summary>The pickups' read-outs: a badge right of the place label (rocket or shield, with the shield's
    /// time left as a bar under it), a flame beside it while a boost burns, a toast under the progress bar, and
    /// the lock ring, which lives in the world over the target car.</summary>
    private static void BuildPickups(SceneObject gui, Transform t)
    {
        PickupHud hud = gui.AddComponent<PickupHud>();
        hud.badge = Panel("PickupBadge", t, TopLeft, new Vector2(455, -355), new Vector2(116, 116), PanelBlue, 58, Navy);
        SceneObject icon = Rect("Icon", hud.badge.Transform, Center, Vector2.Zero, new Vector2(96, 96));
        hud.icon = Image(icon, Color.White);
        hud.shieldBar = Panel("ShieldTime", hud.badge.Transform, Bottom, new Vector2(0, -22), new Vector2(110, 18), PanelDark, 9, Navy);
        hud.shieldFill = Image(Stretch("Fill", hud.shieldBar.Transform, 3, 3, 3, 3), Cyan, 6);
        hud.shieldFill.Filled = true;
        hud.shieldFill.FillAmount = 1f;

        SceneObject flame = Rect("BoostFlame", t, TopLeft, new Vector2(580, -355), new Vector2(104, 104));
        hud.flame = Image(flame, Color.White);
        hud.flame.Sprite = HudIcons.Flame;

        hud.toast = Label("PickupToast", t, Top, new Vector2(0, -560), new Vector2(800, 150), "", 110, Gold, outline: Navy);

        var lockObj = new SceneObject("RocketLock");
        SpriteRenderer mark = lockObj.AddComponent<SpriteRenderer>();
        mark.Sprite = HudIcons.Lock;
        mark.Size = new Vector2(4.2f, 4.2f);
        mark.Billboard = true;
        mark.DrawnAsLabel = true;
        mark.Enabled = false;
        hud.lockMark = mark;
    }

    private static void BuildCoins(SceneController sc, Transform canvas)
    {
        // In the window's top right corner, also when the rest keeps to a portrait column.
        SceneObject area = Stretch("CoinsArea", canvas);
        UiRect areaRect = area.GetComponent<UiRect>()!;
        areaRect.ExtendToScreen = true;
        areaRect.ExtendChildren = true;
        SceneObject pill = Rect("Coins", area.Transform, TopRight, new Vector2(-36, -330), new Vector2(330, 104), new Vector2(1f, 1f));
        Image(pill, PanelBlue, 52);
        AddOutline(pill, Navy, 6);
        Coin("Icon", pill.Transform, new Vector2(0f, 0.5f), new Vector2(56, 0), 80);
        sc.coinsText = Label("Amount", pill.Transform, Center, new Vector2(40, 2), new Vector2(220, 100), "0", 64, Color.White,
            TextAnchor.MiddleRight);
    }

    private static void BuildMenu(SceneController sc, Transform canvas)
    {
        // The start panel is the whole screen: a tap anywhere that is not the name field or the shop
        // button starts the race, and everything on it fades out with it.
        SceneObject start = Stretch("StartButton", canvas);
        start.GetComponent<UiRect>()!.ExtendToScreen = true;
        Image(start, Color.Clear, raycast: true);
        Button startButton = start.AddComponent<Button>();
        startButton.OnClick.AddListener(sc.StartLevel);
        startButton.IsDefault = true;
        sc.startButton = Fade(start, 1f, true);
        Transform t = start.Transform;

        SceneObject pill = Rect("Race", t, Bottom, new Vector2(0, 470), new Vector2(660, 200));
        startButton.TargetGraphic = Image(pill, GreenGo, 100);
        AddOutline(pill, GreenDark, 8);
        Caption(pill.Transform, "RACE!", 120, Color.White, GreenDark);

        // The game's name across the sky, above the gold counter.
        Label("Title", t, Top, new Vector2(0, -150), new Vector2(1000, 150), "TIDAL TUBES", 124, Color.White, outline: Navy);
        Label("Tagline", t, Top, new Vector2(0, -255), new Vector2(1000, 70), "race over the waves", 50, Cyan, outline: Navy);
        // The level to race, opposite the gold; the car turns on the start piece below.
        UiImage levelPill = Panel("MenuLevel", t, TopLeft, new Vector2(201, -382), new Vector2(330, 104), PanelBlue, 52, Navy);
        MenuLook menuLook = start.AddComponent<MenuLook>();
        menuLook.SC = sc;
        menuLook.levelLabel = Label("Text", levelPill.Transform, Center, Vector2.Zero, new Vector2(310, 100), "LEVEL 1", 56, Color.White);

        // The one place the controls are told: the finger, then the keyboard and a gamepad.
        SceneObject hint = Rect("StartHint", t, Bottom, new Vector2(0, 312), new Vector2(900, 112));
        Image(hint, Navy.WithAlpha(0.55f), 48);
        UiText hintText = hint.AddComponent<UiText>();
        hintText.Text = "Tap to race. Drag to steer!\nKeys: Enter, A/D or arrows, Esc to pause";
        hintText.FontSize = 40;
        hintText.Weight = FontWeight.Bold;
        AddOutline(hint, Navy, 4);
        sc.startT = Fade(hint, 1f, true);

        // Name input near the top, out of the thumb's way.
        SceneObject namePanel = Rect("NameInput", t, Top, new Vector2(0, -560), new Vector2(760, 220));
        sc.InputF = Fade(namePanel, 1f, true);
        Label("Caption", namePanel.Transform, Top, new Vector2(0, -36), new Vector2(700, 70), "YOUR NAME", 48, Cyan);
        SceneObject box = Rect("Field", namePanel.Transform, Bottom, new Vector2(0, 70), new Vector2(720, 130));
        Image(box, Color.White, 40, raycast: true);
        AddOutline(box, Navy, 8);
        InputField field = box.AddComponent<InputField>();
        field.CharacterLimit = SceneController.MaxNameLength;
        UiText text = Label("Text", box.Transform, Center, Vector2.Zero, new Vector2(660, 120), "", 60, Navy, outline: Color.White.WithAlpha(0f));
        UiText placeholder = Label("Placeholder", box.Transform, Center, Vector2.Zero, new Vector2(660, 120), "Tap to enter a name", 50,
            Navy.WithAlpha(0.45f), bold: false, outline: Color.White.WithAlpha(0f));
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.OnEndEdit.AddListener(_ => sc.ChangeName());
        sc.nameInput = field;

        // Shown by the controller only when progress cannot be saved.
        // Two lines: the longest reasons do not fit on one across a portrait window.
        SceneObject notice = Rect("SaveNotice", t, Top, new Vector2(0, -755), new Vector2(940, 120));
        Image(notice, Navy.WithAlpha(0.7f), 30);
        sc.saveNotice = Label("Text", notice.Transform, Center, Vector2.Zero, new Vector2(880, 110), "", 36, Gold, bold: false);
        sc.saveNotice.Wrap = true;
        notice.SetActive(false);

        SceneObject shopButton = Rect("ShopButton", t, Bottom, new Vector2(0, 150), new Vector2(400, 130));
        MakeButton(shopButton, Pink, PinkDark, 65, "SHOP", 70, sc.OpenShop);
        sc.shopB = Fade(shopButton, 1f, true);
        // The way to the settings before a race (the pause menu has them too); shown where the window has them.
        SceneObject settings = Rect("SettingsButton", shopButton.Transform, new Vector2(1f, 0.5f), new Vector2(190, 0), new Vector2(250, 110));
        MakeButton(settings, Purple, PurpleDark, 55, "SETTINGS", 44, sc.OpenSettings);
        settings.SetActive(false);
        menuLook.settingsButton = settings;
        InterfaceStats.Build(sc, shopButton.Transform, canvas);
        InterfaceChallenges.Build(sc, namePanel.Transform, canvas);

        // The shop panel, clear of the start button; the garage fills it with tabs, the preview window and cards.
        SceneObject shop = Stretch("Shop", canvas, ShopLayout.Margin, ShopLayout.PanelBottom, ShopLayout.Margin, ShopLayout.PanelTop);
        sc.shop = Fade(shop, 0f, false);

        SceneObject shopNav = Stretch("ShopButtons", canvas);
        PillButton("Back", shopNav.Transform, Bottom, new Vector2(0, 150), new Vector2(400, 130), Orange, OrangeDark, "BACK", 70,
            sc.CloseShop);
        // Over the menu's RACE! (which the open shop disables): the same pill, and it works from the shop.
        Button race = PillButton("Race", shopNav.Transform, Bottom, new Vector2(0, 470), new Vector2(660, 200), GreenGo, GreenDark, "RACE!", 120,
            sc.RaceFromShop);
        race.IsDefault = true;
        sc.shopButtonsCanvas2 = Fade(shopNav, 0f, false);
    }

    private static void BuildCountdown(Countdown cd, Transform canvas)
    {
        SceneObject panel = Rect("Countdown", canvas, Center, new Vector2(0, 260), new Vector2(680, 440));
        Image(panel, PanelDark, 70);
        AddOutline(panel, Navy, 8);
        cd.CG = Fade(panel, 0f, true);
        cd.CG.BlocksInput = false;

        var red = new SceneObject[3];
        var green = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            UiImage socket = Panel($"Lamp{i}", panel.Transform, Center, new Vector2(-200 + 200 * i, 85), new Vector2(170, 170),
                Color.FromHex(0x23283A), 85, Navy);
            red[i] = Rect("Red", socket.Transform, Center, Vector2.Zero, new Vector2(140, 140));
            Image(red[i], Color.FromHex(0xFF2A2A), 70);
            red[i].SetActive(false);
            green[i] = Rect("Green", socket.Transform, Center, Vector2.Zero, new Vector2(140, 140));
            Image(green[i], Color.FromHex(0x2CFF6A), 70);
            green[i].SetActive(false);
        }
        cd.lightsRed = red;
        cd.lightsGreen = green;
        // Drawn at 1.6 times its font size: "GO!" (font size 80) reads from across the room.
        cd.textUI = Label("Text", panel.Transform, Center, new Vector2(0, -115), new Vector2(375, 94), "3", 72, Color.White);
        cd.textUI.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        CountdownLook look = panel.AddComponent<CountdownLook>();
        look.CD = cd;
        look.restScale = cd.textUI.Transform.LocalScale;
    }

    private static void BuildLoss(SceneController sc, Transform canvas)
    {
        SceneObject screen = Stretch("LossScreen", canvas);
        screen.GetComponent<UiRect>()!.ExtendToScreen = true;
        Image(screen, Navy.WithAlpha(0.72f), raycast: true);
        sc.lossScreen = Fade(screen, 0f, false);

        UiImage card = Panel("Card", screen.Transform, Center, new Vector2(0, 80), new Vector2(880, 780), PanelBlue, 70, Navy);
        Label("Title", card.Transform, Top, new Vector2(0, -150), new Vector2(820, 180), "SPLASH!", 150, Cyan);
        Label("Subtitle", card.Transform, Center, new Vector2(0, 40), new Vector2(820, 100), "You fell into the sea", 56, Color.White);
        UiText reached = Label("Reached", card.Transform, Center, new Vector2(0, -50), new Vector2(820, 90), "", 60, Gold, outline: Navy);
        Button again = PillButton("TryAgain", card.Transform, Bottom, new Vector2(0, 150), new Vector2(620, 170), Orange, OrangeDark, "TRY AGAIN", 80,
            sc.RestartScene);
        again.IsDefault = true;
        UiText tip = Label("Tip", screen.Transform, Center, new Vector2(0, -420), new Vector2(900, 150), "", 44, Gold, outline: Navy);
        tip.SceneObject.SetActive(false);
        LossLook look = screen.AddComponent<LossLook>();
        look.card = card.Transform;
        look.tryAgain = again.Transform;
        look.reached = reached;
        look.tip = tip;
        // Below the card and the tip: a fall is worth watching too (a challenge's verdict sits across the top).
        InterfaceResults.AddReplayRow(sc, screen.Transform, new Vector2(0, 170));
    }
}
