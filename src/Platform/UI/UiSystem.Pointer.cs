using System.Numerics;
using Platform.Input;
using Platform.Scene;

namespace Platform.UI;

// Routing the pointer before Update: the topmost element that takes it, presses that click buttons and
// switch toggles, the main button's submit, the focused input field and its typing.
public sealed partial class UiSystem
{
    public override void BeforeUpdate()
    {
        InputState input = Engine.Input;
        // Enter and Space belong to a field being edited; otherwise they press the screen's main button.
        bool submit = FocusedField == null && !input.PrimaryHeld
            && (input.KeyDown(Key.Enter) || input.KeyDown(Key.Space) || input.GamepadButtonDown(GamepadButton.South));
        Component? control = null;
        // Only a press, a release or a submit asks where the controls are: the layout walks every
        // interface object, so a frame without one (most of a race, and every headless frame the autopilot
        // does not tap) lays nothing out. The window lays out again before it draws.
        if (input.PrimaryDown || input.PrimaryUp || submit)
        {
            Layout();
            SceneObject? hit = HitTest(input.PointerPosition);
            control = hit == null ? null : ControlOf(hit);
        }

        if (input.PrimaryDown)
        {
            _pressed = control != null && IsInteractable(control) ? control : null;
            if (FocusedField != null && _pressed != FocusedField)
            {
                EndEdit(FocusedField);
            }
            if (_pressed is InputField field)
            {
                Focus(field);
            }
        }
        if (input.PrimaryUp)
        {
            Component? pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed == control && IsInteractable(pressed))
            {
                Click(pressed);
            }
        }
        else if (!input.PrimaryHeld)
        {
            _pressed = null;
        }

        if (FocusedField != null)
        {
            Edit(FocusedField, input);
        }
        if (submit)
        {
            Submit();
        }
    }

    /// <summary>Clicks the topmost main button (<see cref="Button.IsDefault"/>) that shows (at least half
    /// opaque), takes input and is what a press on its own centre would reach: one under an open overlay is
    /// left alone. True when one was clicked.</summary>
    public bool Submit()
    {
        EnsureLaidOut();
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            UiNode n = _nodes[i];
            if (n.Alpha < 0.5f || !n.BlocksInput || !n.Interactable || n.Object.GetComponent<Button>() is not { IsDefault: true } b
                || !IsInteractable(b))
            {
                continue;
            }
            SceneObject? hit = HitTest(n.Rect.Center);
            if (hit == null || ControlOf(hit) != b)
            {
                continue;
            }
            Click(b);
            return true;
        }
        return false;
    }

    /// <summary>The topmost laid-out object under a screen point that takes the pointer, or null (laid out first
    /// when this frame has not been).</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        EnsureLaidOut();
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            UiNode n = _nodes[i];
            if (!n.BlocksInput || !n.Rect.Contains(point) || !TakesPointer(n))
            {
                continue;
            }
            return n.Object;
        }
        return null;
    }

    private static bool TakesPointer(in UiNode n)
    {
        if (n.Image is { Enabled: true, RaycastTarget: true } || n.Text is { Enabled: true, RaycastTarget: true })
        {
            return true;
        }
        // A control drawn by its children alone still takes a press on its own rectangle.
        return n.Image == null && (n.Field != null || n.Object.GetComponent<Button>() != null || n.Object.GetComponent<Toggle>() != null);
    }

    /// <summary>The control that handles a press on an object: the nearest button, toggle or input field at or above it.</summary>
    private static Component? ControlOf(SceneObject hit)
    {
        for (Transform? t = hit.Transform; t != null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (o.GetComponent<Button>() is { Enabled: true } b)
            {
                return b;
            }
            if (o.GetComponent<Toggle>() is { Enabled: true } tg)
            {
                return tg;
            }
            if (o.GetComponent<InputField>() is { Enabled: true } f)
            {
                return f;
            }
            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>Whether a control reacts: enabled, its own flag, and every fade group above it interactable.</summary>
    public static bool IsInteractable(Component control)
    {
        bool own = control switch
        {
            Button b => b.Interactable,
            Toggle t => t.Interactable,
            InputField f => f.Interactable,
            _ => true,
        };
        if (!own || !control.IsActiveAndEnabled)
        {
            return false;
        }
        for (Transform? t = control.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<FadeGroup>() is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }
        return true;
    }

    private void Click(Component control)
    {
        if (ClickSound != null)
        {
            Engine.FindModule<Audio.AudioSystem>()?.Play(ClickSound, ClickVolume);
        }
        switch (control)
        {
            case Button b:
                b.OnClick.Invoke();
                break;
            case Toggle t:
                ToggleLogic.Click(t);
                break;
        }
    }

    public void Focus(InputField field)
    {
        if (FocusedField == field)
        {
            return;
        }
        if (FocusedField != null)
        {
            EndEdit(FocusedField);
        }
        FocusedField = field;
        field.IsFocused = true;
        field.CaretPosition = field.Text.Length;
        field.Sync();
    }

    public void EndEdit(InputField field)
    {
        if (FocusedField != field)
        {
            return;
        }
        FocusedField = null;
        field.IsFocused = false;
        field.Sync();
        field.OnEndEdit.Invoke(field.Text);
    }

    private void Edit(InputField f, InputState input)
    {
        if (!IsInteractable(f))
        {
            EndEdit(f);
            return;
        }
        string text = f.Text;
        int caret = Math.Clamp(f.CaretPosition, 0, text.Length);
        string before = text;
        string typed = input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c) || (f.CharacterLimit > 0 && text.Length >= f.CharacterLimit))
            {
                continue;
            }
            text = text.Insert(caret, c.ToString());
            caret++;
        }
        if (input.KeyDown(Key.Backspace) && caret > 0)
        {
            int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
            text = text.Remove(caret - n, n);
            caret -= n;
        }
        if (input.KeyDown(Key.Delete) && caret < text.Length)
        {
            int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
            text = text.Remove(caret, n);
        }
        if (input.KeyDown(Key.Left) && caret > 0)
        {
            caret--;
        }
        if (input.KeyDown(Key.Right) && caret < text.Length)
        {
            caret++;
        }
        if (input.KeyDown(Key.Home))
        {
            caret = 0;
        }
        if (input.KeyDown(Key.End))
        {
            caret = text.Length;
        }
        if (text != before)
        {
            f.Text = text;
            f.OnValueChanged.Invoke(f.Text);
        }
        f.CaretPosition = Math.Clamp(caret, 0, f.Text.Length);
        if (input.KeyDown(Key.Enter))
        {
            EndEdit(f);
        }
    }
}
