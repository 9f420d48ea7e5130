using System.Globalization;
using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>The title screen's life: the player's car turns on the start piece while the menu shows, with the
/// level to race; at the start press it turns back to face the road before the lamps go green.</summary>
public class MenuLook : Behaviour
{
    public SceneController? SC;
    public UiText? levelLabel;
    public Transform? carBody;

    /// <summary>Shown where the window has a settings page to open.</summary>
    public SceneObject? settingsButton;
    public float turnSpeed = 45f;

    [NonSerialized] private float _angle;
    [NonSerialized] private int _shownLevel = int.MinValue;

    /// <summary>While the start panel takes presses and the race has not begun.</summary>
    public bool InMenu => SC != null && !SceneController.levelActive && SC.startButton != null && SC.startButton.BlocksInput
        && SC.startButton.SceneObject.ActiveSelf;

    protected override void Start()
    {
        if (carBody == null)
        {
            carBody = Engine.Find("Player")?.Transform.Find("Bodies");
        }
    }

    protected override void Update()
    {
        if (levelLabel != null && SceneController.level != _shownLevel)
        {
            _shownLevel = SceneController.level;
            levelLabel.Text = "LEVEL " + _shownLevel.ToString(CultureInfo.InvariantCulture);
        }
        if (settingsButton != null)
        {
            bool offered = Engine.FindModule<HostPages>()?.OpenSettings != null;
            if (settingsButton.ActiveSelf != offered)
            {
                settingsButton.SetActive(offered);
            }
        }
        if (carBody == null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (InMenu)
        {
            _angle = (_angle + turnSpeed * dt) % 360f;
        }
        else if (_angle != 0f)
        {
            // Back to facing the road the short way round, quickly.
            float signed = _angle > 180f ? _angle - 360f : _angle;
            signed = Mathx.MoveTowards(signed, 0f, 360f * dt);
            _angle = signed < 0f ? signed + 360f : signed;
        }
        else
        {
            return;
        }
        carBody.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * Mathx.Deg2Rad);
    }
}
