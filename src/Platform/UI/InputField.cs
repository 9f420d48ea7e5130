using Platform.Scene;

namespace Platform.UI;

/// <summary>A one-line text entry: a press focuses it, typed text goes in at the caret, Enter or a press
/// elsewhere ends the edit. Typing never adds control characters nor goes past the limit; text set from
/// code is kept as given (the game cleans what it stores).</summary>
public sealed class InputField : Component
{
    private string _text = "";
    private UiText? _textComponent;
    private UiText? _placeholder;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            CaretPosition = Math.Clamp(CaretPosition, 0, _text.Length);
            Sync();
        }
    }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public int CaretPosition { get; set; }

    public bool IsFocused { get; internal set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The label that shows the text.</summary>
    public UiText? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Sync();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public UiText? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Sync();
        }
    }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Focuses the field from code, with the caret at the end.</summary>
    public void ActivateInputField() => UiSystem.Of(Engine).Focus(this);

    /// <summary>Ends the edit from code (OnEndEdit runs when it was focused).</summary>
    public void DeactivateInputField() => UiSystem.Of(Engine).EndEdit(this);

    protected internal override void Awake() => Sync();

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            UiSystem.Of(Engine).EndEdit(this);
        }
    }

    internal void Sync()
    {
        if (_textComponent != null)
        {
            _textComponent.Text = _text;
        }
        if (_placeholder != null)
        {
            _placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }
}
