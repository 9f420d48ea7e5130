using Platform;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>A glowing ring on the road under the player's car and "YOU" over it, so the player finds their own
/// car on a grid of lookalikes: shown in the menu and the countdown, gone a moment after "GO!" (and back on the
/// next grid, which is a new scene).</summary>
public class YouMarker : Behaviour
{
    /// <summary>Seconds the marker takes to fade once the race is on.</summary>
    public float fadeTime = 1.2f;

    /// <summary>Seconds it stays full after "GO!", so the player sees it leave with their car.</summary>
    public float holdTime = 0.5f;

    public MeshRenderer? ring;
    public TextLabel3D? label;

    [NonSerialized] private float _sinceGo = -1f;
    [NonSerialized] private Color[] _ringColors = [];
    [NonSerialized] private Color _labelColor;
    [NonSerialized] private Color _labelOutline;

    /// <summary>How much of the marker shows: 1 on the grid, 0 once it has faded.</summary>
    public float Alpha { get; private set; } = 1f;

    protected override void Start()
    {
        if (ring != null)
        {
            _ringColors = [.. ring.Materials.Select(m => m.Color)];
        }
        if (label != null)
        {
            _labelColor = label.Color;
            _labelOutline = label.OutlineColor;
        }
        Show(1f, 0f);
    }

    protected override void Update()
    {
        if (_sinceGo < 0f)
        {
            if (!SceneController.levelActive)
            {
                // A slow breath on the grid draws the eye without flashing.
                Show(1f, Time.GameTime);
                return;
            }
            _sinceGo = 0f;
        }
        _sinceGo += Time.DeltaTime;
        float a = 1f - Mathx.Clamp01((_sinceGo - holdTime) / Math.Max(fadeTime, 1e-3f));
        Show(a, Time.GameTime);
        if (a <= 0f)
        {
            SceneObject.SetActive(false);
        }
    }

    private void Show(float alpha, float time)
    {
        Alpha = alpha;
        if (ring != null)
        {
            float breath = 0.8f + 0.2f * MathF.Sin(time * 4f);
            Material[] mats = ring.Materials;
            for (int i = 0; i < mats.Length && i < _ringColors.Length; i++)
            {
                mats[i].Color = _ringColors[i].WithAlpha(_ringColors[i].A * alpha * (i == 0 ? breath : 1f));
            }
        }
        if (label != null)
        {
            label.Color = _labelColor.WithAlpha(alpha);
            label.OutlineColor = _labelOutline.WithAlpha(alpha);
        }
    }
}
