/*
 * Builds the pause menu's widget tree and later writes the current settings into it. Build makes a
 * canvas with a dimming shade and two cards, one for the main buttons and one for the settings,
 * and fills two row lists that PauseMenu copies from to move the focus. Presses go out through
 * callbacks on the menu, which stores and applies a change and then calls ShowValues. That method
 * reads the getters kept for each widget, so the widgets hold no setting of their own. Build has
 * to run before ShowValues, since it assigns the fields used there.
 */
using System.Globalization;
using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static InterfaceKit;

namespace Desktop.Ui;

/// <summary>The pause menu's widgets, in the game's own look (its kit and palette), on a canvas above the
/// game's interface that keeps to the portrait column in wide windows.</summary>
internal sealed class PauseLayout
{
    /// <summary>
    /// Vertical distance between setting rows. A row's focus glow is 128 high, so neighbouring
    /// glows stay 2 units apart; a smaller step would make them overlap.
    /// </summary>
    private const float RowStep = 130f;
    private static readonly Color Dim = Color.FromHex(0x5A6A8A);
    private static readonly Color DimRim = Color.FromHex(0x2E3A55);
    private static readonly Color FocusGlow = Color.FromHex(0x3FE0FF).WithAlpha(0.22f);

    /// <summary>
    /// Each entry pairs widgets with a getter that is called again on every ShowValues, so a
    /// setting changed elsewhere shows up at the next refresh.
    /// </summary>
    private readonly List<(UiImage Fill, UiText Value, Func<float> Get)> _volumes = [];
    private readonly List<(UiImage Pill, Outline Rim, UiText Text, Func<bool> Get)> _switches = [];
    private readonly List<(UiText Text, Func<string> Show)> _choices = [];
    /// <summary>
    /// Assigned in BuildMain; ShowValues dereferences it without a null check.
    /// </summary>
    private Button _restart = null!;
    private UiText _restartText = null!;

    /// <summary>
    /// Its active flag is the menu's open state: PauseMenu.IsOpen reads it, and Open and Resume
    /// switch it.
    /// </summary>
    public SceneObject Root { get; private set; } = null!;

    public SceneObject Main { get; private set; } = null!;

    public SceneObject SettingsPage { get; private set; } = null!;

    /// <summary>
    /// The order of adding is the order the focus moves in, and the first row gets the focus when
    /// the page is shown, so add rows from top to bottom.
    /// </summary>
    public List<PauseMenu.Row> MainRows { get; } = [];

    public List<PauseMenu.Row> SettingRows { get; } = [];

    /// <summary>
    /// Leaves the root and both cards active; the caller picks the page and hides the root, as
    /// PauseMenu.SceneLoaded does right after this call.
    /// </summary>
    public static PauseLayout Build(PauseMenu menu)
    {
        var ui = new PauseLayout();
        var canvasObj = new SceneObject("PauseMenu");
        Canvas canvas = canvasObj.AddComponent<Canvas>();
        canvas.PortraitColumn = true;
        canvas.SortOrder = 1000;
        canvasObj.AddComponent<UiRect>().SizeDelta = new Vector2(1080, 1920);
        ui.Root = canvasObj;

        // The game dims behind the menu and takes no taps.
        SceneObject shade = Stretch("Shade", canvasObj.Transform);
        // The canvas keeps to the portrait column, so without this the sides of a wide window
        // would stay undimmed.
        shade.GetComponent<UiRect>()!.ExtendToScreen = true;
        Image(shade, Navy.WithAlpha(0.72f), raycast: true);

        ui.BuildMain(menu, canvasObj.Transform);
        ui.BuildSettings(menu, canvasObj.Transform);
        return ui;
    }

    private void BuildMain(PauseMenu menu, Transform canvas)
    {
        UiImage card = Panel("Main", canvas, Center, new Vector2(0, 40), new Vector2(820, 1160), PanelBlue, 70, Navy);
        Main = card.SceneObject;
        Transform t = Main.Transform;
        Label("Title", t, Top, new Vector2(0, -135), new Vector2(760, 170), "PAUSED", 130, Gold, outline: GoldDark);
        AddButton(MainRows, t, "Resume", 230, "RESUME", GreenGo, GreenDark, menu.Resume);
        // CanRestart is passed as a function because it changes while the scene runs; MoveFocus
        // asks it each time and steps over the row when it is false.
        _restart = AddButton(MainRows, t, "Restart", 50, "RESTART RACE", Orange, OrangeDark, menu.Restart, () => menu.CanRestart);
        // Relies on PillButton naming its caption child "Text"; a different name there would throw
        // here, while the menu is being built.
        _restartText = _restart.Transform.Find("Text")!.SceneObject.GetComponent<UiText>()!;
        AddButton(MainRows, t, "Settings", -130, "SETTINGS", Purple, PurpleDark, menu.OpenSettings);
        AddButton(MainRows, t, "Quit", -310, "QUIT", Pink, PinkDark, menu.QuitGame);
        Label("Keys", t, Bottom, new Vector2(0, 70), new Vector2(760, 60), "Esc resume  ·  arrows choose  ·  Enter select", 34, Cyan,
            bold: false);
    }

    private void BuildSettings(PauseMenu menu, Transform canvas)
    {
        UiImage card = Panel("Settings", canvas, Center, new Vector2(0, 20), new Vector2(940, 1420), PanelBlue, 70, Navy);
        SettingsPage = card.SceneObject;
        Transform t = SettingsPage.Transform;
        Label("Title", t, Top, new Vector2(0, -120), new Vector2(860, 150), "SETTINGS", 110, Gold, outline: GoldDark);
        // Each later row lowers y as its argument is evaluated: 470, 340, 210, 80 and so on to
        // -440 for the eighth row. The Back button at -605 is placed by hand, so another row means
        // moving it and enlarging the card.
        float y = 470;
        AddVolume(menu, t, "Master", "Master volume", y, () => Settings.MasterVolume, v => Settings.MasterVolume = v);
        AddVolume(menu, t, "Music", "Music", y -= RowStep, () => Settings.MusicVolume, v => Settings.MusicVolume = v);
        AddVolume(menu, t, "Effects", "Sound effects", y -= RowStep, () => Settings.EffectsVolume, v => Settings.EffectsVolume = v);
        AddSwitch(menu, t, "Fullscreen", "Full screen", y -= RowStep, () => Settings.Fullscreen, v => Settings.Fullscreen = v);
        AddSwitch(menu, t, "FrameTime", "Show frame time", y -= RowStep, () => Settings.ShowFrameTime, v => Settings.ShowFrameTime = v);
        AddSwitch(menu, t, "Quality", "Smooth edges", y -= RowStep, () => Settings.Multisampling, v => Settings.Multisampling = v);
        AddChoice(menu, t, "RenderScale", "Render scale", y -= RowStep, () => Settings.RenderScale,
            step => Settings.RenderScale = Settings.StepRenderScale(Settings.RenderScale, step), RenderScaleText);
        AddSwitch(menu, t, "SteadyInAir", "Steady in the air", y -= RowStep, () => Settings.SteadyInAir, v => Settings.SteadyInAir = v);
        AddButton(SettingRows, t, "Back", -605, "BACK", Orange, OrangeDark, menu.CloseSettings);
    }

    /// <summary>
    /// The glow is 60 wider and 36 higher than the pill, so it shows as a border around it. The row
    /// gets no adjust action, so Left and Right do nothing on it, and without a given condition it
    /// can always be focused.
    /// </summary>
    private static Button AddButton(List<PauseMenu.Row> rows, Transform parent, string name, float y, string caption,
        Color color, Color rim, Action onClick, Func<bool>? enabled = null)
    {
        SceneObject glow = Rect(name + "Focus", parent, Center, new Vector2(0, y), new Vector2(680, 186));
        Image(glow, FocusGlow, 93);
        Button b = PillButton(name, parent, Center, new Vector2(0, y), new Vector2(620, 150), color, rim, caption, 72, onClick);
        rows.Add(new PauseMenu.Row(name, glow, onClick, null, enabled ?? (() => true)));
        return b;
    }

    /// <summary>
    /// The minus and plus pills and the Left and Right keys share one Step function. The row has no
    /// activate action, so Enter does nothing on it.
    /// </summary>
    private void AddVolume(PauseMenu menu, Transform parent, string name, string caption, float y, Func<float> get, Action<float> set)
    {
        SceneObject row = RowFrame(parent, name, caption, y, out SceneObject glow);
        Transform t = row.Transform;
        void Step(int s)
        {
            // Rounds to a tenth and stays within 0 to 1: from 0.64 a step up gives 7.4, rounded to
            // 7, so 0.7.
            PauseMenu.StepVolume(get, set, s);
            menu.Apply();
        }
        // Right of the longest caption ("Master volume") with a gap, the value at the card's edge.
        PillButton("Less", t, Center, new Vector2(0, 0), new Vector2(96, 96), Orange, OrangeDark, "-", 70, () => Step(-1));
        // Spans 65 to 225 across the row, which leaves 17 units to the pill on either side.
        UiImage track = Panel("Bar", t, Center, new Vector2(145, 0), new Vector2(160, 44), PanelDark, 22, Navy);
        track.RaycastTarget = true;
        Button bar = track.SceneObject.AddComponent<Button>();
        bar.OnClick.AddListener(() =>
        {
            // A press on the bar sets the level where it landed, to the nearest tenth.
            if (LaidOut(menu.Engine, track.SceneObject) is ScreenRect r && r.Width > 0)
            {
                // Share of the bar left of the pointer: a press 100 into a bar 160 wide gives
                // 0.625, which is stored as 0.6. The width check above keeps this from dividing by
                // zero.
                float at = (menu.Engine.Input.PointerPosition.X - r.X) / r.Width;
                set(MathF.Round(Mathx.Clamp01(at) * 10f) / 10f);
                menu.Apply();
            }
        });
        SceneObject fillObj = Stretch("Fill", track.Transform, 6, 6, 6, 6);
        UiImage fill = Image(fillObj, Gold, 16);
        fill.Filled = true;
        PillButton("More", t, Center, new Vector2(290, 0), new Vector2(96, 96), GreenGo, GreenDark, "+", 70, () => Step(1));
        UiText value = Label("Value", t, Center, new Vector2(390, 0), new Vector2(90, 80), "", 40, Color.White);
        _volumes.Add((fill, value, get));
        SettingRows.Add(new PauseMenu.Row(name, glow, null, Step, () => true));
    }

    private void AddSwitch(PauseMenu menu, Transform parent, string name, string caption, float y, Func<bool> get, Action<bool> set)
    {
        SceneObject row = RowFrame(parent, name, caption, y, out SceneObject glow);
        void Flip()
        {
            set(!get());
            menu.Apply();
        }
        // Right always means on and Left always off, whatever the present state, unlike Flip,
        // which a press or Enter uses.
        void Set(int step)
        {
            set(step > 0);
            menu.Apply();
        }
        // The caption "ON" and the green are only starting values; ShowValues replaces them from
        // the getter.
        Button pill = PillButton("Switch", row.Transform, Center, new Vector2(300, 0), new Vector2(220, 96), GreenGo, GreenDark, "ON", 52, Flip);
        UiText text = pill.Transform.Find("Text")!.SceneObject.GetComponent<UiText>()!;
        _switches.Add((pill.TargetGraphic!, pill.SceneObject.GetComponent<Outline>()!, text, get));
        SettingRows.Add(new PauseMenu.Row(name, glow, Flip, Set, () => true));
    }

    /// <summary>A setting with a few named values: a press or Right takes the next, Left the one before.</summary>
    private void AddChoice(PauseMenu menu, Transform parent, string name, string caption, float y, Func<int> get, Action<int> step,
        Func<int, string> show)
    {
        SceneObject row = RowFrame(parent, name, caption, y, out SceneObject glow);
        void Step(int s)
        {
            step(s);
            menu.Apply();
        }
        Button pill = PillButton("Switch", row.Transform, Center, new Vector2(300, 0), new Vector2(220, 96), Purple, PurpleDark, "AUTO", 52,
            () => Step(1));
        UiText text = pill.Transform.Find("Text")!.SceneObject.GetComponent<UiText>()!;
        // Wrapped in a function so the value is read and worded at each refresh, not once at build
        // time.
        _choices.Add((text, () => show(get())));
        SettingRows.Add(new PauseMenu.Row(name, glow, () => Step(1), Step, () => true));
    }

    /// <summary>
    /// Auto is a reserved value shown as a word; any other is taken as a percentage, so 75 becomes
    /// "75%".
    /// </summary>
    internal static string RenderScaleText(int choice) =>
        choice == Settings.RenderScaleAuto ? "AUTO" : choice.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>A setting's line: a focus glow across the card and the caption on the left.</summary>
    private static SceneObject RowFrame(Transform parent, string name, string caption, float y, out SceneObject glow)
    {
        // Made beside the row under the same parent, not inside it, and handed back so the caller
        // can put it in its Row, whose highlight PauseMenu.Refresh switches.
        glow = Rect(name + "Focus", parent, Center, new Vector2(0, y), new Vector2(880, 128));
        Image(glow, FocusGlow, 40);
        SceneObject row = Rect(name, parent, Center, new Vector2(0, y), new Vector2(860, 120));
        Label("Caption", row.Transform, Center, new Vector2(-270, 0), new Vector2(320, 100), caption, 44, Color.White, TextAnchor.MiddleLeft);
        return row;
    }

    /// <summary>
    /// Searches the interface's laid-out nodes for the object's rectangle. Null means it has no
    /// node there, and the volume bar then ignores the press.
    /// </summary>
    private static ScreenRect? LaidOut(Engine engine, SceneObject obj)
    {
        foreach (UiNode n in UiSystem.Of(engine).Nodes)
        {
            if (n.Object == obj)
            {
                return n.Rect;
            }
        }
        return null;
    }

    /// <summary>Shows the stored settings and whether Restart can be pressed.</summary>
    public void ShowValues(bool canRestart)
    {
        foreach ((UiImage fill, UiText value, Func<float> get) in _volumes)
        {
            float v = get();
            fill.FillAmount = v;
            // Rounded to a whole percentage, so 0.7 reads "70%" even if the float is slightly off.
            value.Text = Mathx.RoundToInt(v * 100f).ToString(CultureInfo.InvariantCulture) + "%";
        }
        foreach ((UiImage pill, Outline rim, UiText text, Func<bool> get) in _switches)
        {
            bool on = get();
            pill.Color = on ? GreenGo : Dim;
            rim.EffectColor = on ? GreenDark : DimRim;
            text.Text = on ? "ON" : "OFF";
        }
        foreach ((UiText text, Func<string> show) in _choices)
        {
            text.Text = show();
        }
        // Both states are written out in full on each call, so the button regains its colours once
        // a restart is possible again. This covers the button itself; the keyboard focus goes by
        // the row's own condition.
        _restart.Interactable = canRestart;
        _restart.TargetGraphic!.Color = canRestart ? Orange : Dim;
        _restart.SceneObject.GetComponent<Outline>()!.EffectColor = canRestart ? OrangeDark : DimRim;
        _restartText.Color = canRestart ? Color.White : Color.White.WithAlpha(0.6f);
    }
}
