using Platform.Scene;

namespace Platform.UI;

/// <summary>An on/off control; in a group one toggle stays on (unless the group allows switching off).</summary>
public sealed class Toggle : Component
{
    private ToggleGroup? _group;

    /// <summary>Joining a group while on switches the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }
            _group = value;
            ToggleLogic.Joined(this);
        }
    }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    private SceneObject? _graphic;

    /// <summary>The check mark shown while on (its image is hidden while off; without an image, the object).</summary>
    public SceneObject? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ToggleLogic.ShowGraphic(this);
        }
    }

    internal bool IsOnValue;

    public bool IsOn
    {
        get => IsOnValue;
        set => ToggleLogic.Set(this, value, notify: true);
    }

    /// <summary>Sets the value without calling the listeners (of this toggle or of the ones it switches off).</summary>
    public void SetIsOnWithoutNotify(bool value) => ToggleLogic.Set(this, value, notify: false);

    protected internal override void Awake() => ToggleLogic.ShowGraphic(this);
}
