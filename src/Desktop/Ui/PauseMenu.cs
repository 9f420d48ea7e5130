using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;

namespace Desktop.Ui;

/// <summary>The pause menu and its settings page, over every scene. Esc, P or a gamepad's Start opens it (the
/// window losing focus does too): the engine pauses, so the race clock, physics, routines and effects stand
/// still. Resume, Restart race, Settings, Quit; the settings (three volumes, full screen, frame time, smooth
/// edges, render scale, steady in the air) are stored at once and applied at once. Arrows or a d-pad choose, Enter, Space or the gamepad's
/// south button press, Left and Right change a value, Esc goes back. A module, so it runs while paused.</summary>
internal sealed partial class PauseMenu : EngineModule
{
    private readonly List<Row> _rows = [];
    private PauseLayout? _ui;
    private int _focus;
    private bool _settingsOpen;
    // Opened from the title screen's settings button: Back goes straight back to the title.
    private bool _settingsOnly;

    /// <summary>After the interface (which clicks the buttons) and before the game's updates.</summary>
    public override int Order => -50;

    /// <summary>Set by the window: switches full screen on or off.</summary>
    public Action<bool>? ApplyFullscreen { get; set; }

    /// <summary>Set by the window: smooth edges on or off.</summary>
    public Action<bool>? ApplyMultisampling { get; set; }

    /// <summary>Set by the window: the 3D scene's render scale (Auto or a fixed percentage).</summary>
    public Action<int>? ApplyRenderScale { get; set; }

    /// <summary>Set by the window: ends the program (progress is saved on the way out).</summary>
    public Action? Quit { get; set; }

    public bool IsOpen => _ui != null && _ui.Root.ActiveSelf;

    public bool SettingsOpen => IsOpen && _settingsOpen;

    /// <summary>The row the keyboard is on (0 = the first button or setting of the page).</summary>
    public int Focus => _focus;

    internal PauseLayout? Layout => _ui;

    public override void SceneLoaded()
    {
        Engine.GetModule<HostPages>().OpenSettings = OpenSettingsPage;
        GameScene.ShowFrameTime = Settings.ShowFrameTime;
        _ui = PauseLayout.Build(this);
        _settingsOpen = false;
        ShowPage();
        _ui.Root.SetActive(false);
        Engine.Paused = false;
        ApplyFrameTime();
    }

    public override void SceneUnloading() => _ui = null;

    // Opening and closing -------------------------------------------------------------------------------

    public void Open()
    {
        if (_ui == null || IsOpen)
        {
            return;
        }
        UiSystem ui = UiSystem.Of(Engine);
        if (ui.FocusedField is InputField field)
        {
            // Typing stops under the menu; the name is kept as typed so far.
            ui.EndEdit(field);
        }
        Engine.Input.ReleaseAll();
        _settingsOpen = false;
        _ui.Root.SetActive(true);
        ShowPage();
        Engine.Paused = true;
    }

    public void Resume()
    {
        if (_ui == null || !IsOpen)
        {
            return;
        }
        _ui.Root.SetActive(false);
        Engine.Paused = false;
        _settingsOnly = false;
    }

    public void OpenSettings()
    {
        _settingsOpen = true;
        ShowPage();
    }

    /// <summary>The settings page on its own, over the title screen.</summary>
    public void OpenSettingsPage()
    {
        Open();
        OpenSettings();
        _settingsOnly = IsOpen;
    }

    public void CloseSettings()
    {
        _settingsOpen = false;
        ShowPage();
        Settings.Save();
        if (_settingsOnly)
        {
            _settingsOnly = false;
            Resume();
        }
    }

    /// <summary>Back to the menu through the race flow's own fade, the race given up.</summary>
    public void Restart()
    {
        if (!CanRestart)
        {
            return;
        }
        Resume();
        if (Engine.FindObjectOfType<SceneController>() is SceneController sc)
        {
            sc.RestartScene();
        }
        else
        {
            Engine.LoadScene(0);
        }
    }

    /// <summary>Only once a race is under way: in the menu there is nothing to restart.</summary>
    public bool CanRestart =>
        Engine.FindObjectOfType<SceneController>() is not SceneController sc
        || !(sc.startButton.SceneObject.ActiveSelf && sc.startButton.BlocksInput);

    public void QuitGame()
    {
        Settings.Save();
        Quit?.Invoke();
    }

    // Keys ------------------------------------------------------------------------------------------------

    public override void BeforeUpdate()
    {
        if (_ui == null)
        {
            return;
        }
        InputState input = Engine.Input;
        bool back = input.KeyDown(Key.Escape) || input.GamepadButtonDown(GamepadButton.Start)
            || (input.KeyDown(Key.P) && UiSystem.Of(Engine).FocusedField == null);
        if (!IsOpen)
        {
            if (back)
            {
                Open();
            }
            return;
        }
        if (back || input.GamepadButtonDown(GamepadButton.East))
        {
            if (_settingsOpen)
            {
                CloseSettings();
            }
            else
            {
                Resume();
            }
            return;
        }
        if (input.KeyDown(Key.Up) || input.KeyDown(Key.W) || input.GamepadButtonDown(GamepadButton.DpadUp))
        {
            MoveFocus(-1);
        }
        if (input.KeyDown(Key.Down) || input.KeyDown(Key.S) || input.KeyDown(Key.Tab) || input.GamepadButtonDown(GamepadButton.DpadDown))
        {
            MoveFocus(1);
        }
        if (input.KeyDown(Key.Left) || input.KeyDown(Key.A) || input.GamepadButtonDown(GamepadButton.DpadLeft))
        {
            _rows[_focus].Adjust?.Invoke(-1);
        }
        if (input.KeyDown(Key.Right) || input.KeyDown(Key.D) || input.GamepadButtonDown(GamepadButton.DpadRight))
        {
            _rows[_focus].Adjust?.Invoke(1);
        }
        if (input.KeyDown(Key.Enter) || input.KeyDown(Key.Space) || input.GamepadButtonDown(GamepadButton.South))
        {
            Row row = _rows[_focus];
            if (row.Activate != null)
            {
                Sfx.Play(SoundId.Click, 0.5f);
                row.Activate();
            }
        }
        Refresh();
    }

    private void MoveFocus(int step)
    {
        int n = _rows.Count;
        for (int i = 1; i <= n; i++)
        {
            int next = ((_focus + step * i) % n + n) % n;
            if (_rows[next].Enabled())
            {
                _focus = next;
                return;
            }
        }
    }

    // Pages and values --------------------------------------------------------------------------------------

    private void ShowPage()
    {
        if (_ui == null)
        {
            return;
        }
        _ui.Main.SetActive(!_settingsOpen);
        _ui.SettingsPage.SetActive(_settingsOpen);
        _rows.Clear();
        _rows.AddRange(_settingsOpen ? _ui.SettingRows : _ui.MainRows);
        _focus = 0;
        Refresh();
    }

    /// <summary>Shows the stored values, the focused row and whether Restart can be pressed.</summary>
    internal void Refresh()
    {
        if (_ui == null)
        {
            return;
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            _rows[i].Highlight.SetActive(i == _focus);
        }
        _ui.ShowValues(CanRestart);
    }

    internal static void StepVolume(Func<float> get, Action<float> set, int step) =>
        set(Math.Clamp(MathF.Round(get() * 10f + step) / 10f, 0f, 1f));

    /// <summary>Applies the settings after the menu changed one: volumes, overlay, window, and stores them.</summary>
    internal void Apply()
    {
        if (Engine.FindModule<AudioSystem>() is AudioSystem audio)
        {
            Settings.ApplyTo(audio);
        }
        ApplyFrameTime();
        ApplyFullscreen?.Invoke(Settings.Fullscreen);
        ApplyMultisampling?.Invoke(Settings.Multisampling);
        ApplyRenderScale?.Invoke(Settings.RenderScale);
        Settings.Save();
        Refresh();
    }

    /// <summary>The frame-time overlay follows its setting, in this scene and the next.</summary>
    private void ApplyFrameTime()
    {
        bool on = Settings.ShowFrameTime;
        GameScene.ShowFrameTime = on;
        if (Engine.FindObjectOfType<SceneController>() is not SceneController sc)
        {
            return;
        }
        FPSDisplay1? shown = sc.GetComponent<FPSDisplay1>();
        if (on && shown == null)
        {
            sc.SceneObject.AddComponent<FPSDisplay1>();
        }
        else if (!on && shown != null)
        {
            Engine.Destroy(shown);
        }
    }

    /// <summary>One line of a page: a button or a setting, what Enter does and what Left/Right do.</summary>
    internal sealed record Row(string Name, SceneObject Highlight, Action? Activate, Action<int>? Adjust, Func<bool> Enabled);
}
