using System.Globalization;
using System.Numerics;
using System.Text;
using Platform;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>The floating name over an opponent, with a flag beside it; its name is the opponent's identity in the
/// results. It draws a name and a flag once, then hovers over its car facing the camera. On screen it keeps an
/// even, readable size whatever the car's distance, hides while its car passes by or behind the camera, and
/// gives way to the interface and to nearer tags (<see cref="NameTagLayout"/>).</summary>
public partial class NameTag : Behaviour
{
    /// <summary>Longest name shown, in letters; longer ones are cut.</summary>
    public const int MaxShownLength = 16;

    private TextLabel3D? name;
    private SpriteRenderer? Flag;
    public string enemyName = "";
    private EnemyController? EC;

    [NonSerialized] private Camera? _camera;
    [NonSerialized] private RenderSettings? _look;
    [NonSerialized] private bool _hasFlag;
    [NonSerialized] private bool _shown = true;
    [NonSerialized] private float _alpha = 1f;
    /// <summary>Name and flag side by side, in the tag's own units (before the screen-size scale).</summary>
    [NonSerialized] private Vector2 _extent;
    // Where the tag was drawn last: centre and half size in pixels, and its depth ahead of the camera.
    [NonSerialized] private Vector2 _screenCentre;
    [NonSerialized] private Vector2 _screenHalf;
    [NonSerialized] private float _depth;
    /// <summary>Every tag of the scene, laid out together by the loader (none in a bare fixture).</summary>
    [NonSerialized] private List<NameTag>? _field;
    [NonSerialized] private Platform.UI.ScreenRect[] _blocked = [];

    /// <summary>Whether the camera rule shows the tag now (its scene object may still be hidden with its car).</summary>
    internal bool Shown => _shown;

    /// <summary>How much of the tag shows: 1 clear, 0 put away.</summary>
    internal float Alpha => _alpha;

    protected override void Start()
    {
        name = Transform.Find("Text (TMP)")?.SceneObject.GetComponent<TextLabel3D>();
        Flag = Transform.Find("Flag")?.SceneObject.GetComponent<SpriteRenderer>();
        _hasFlag = Flag is { Enabled: true, Sprite: not null };

        EC = Transform.Parent?.SceneObject.GetComponent<EnemyController>();
        if (name == null && enemyName.Length > 0)
        {
            // A bare tag without its label (a fixture's) keeps the name it was given.
            if (EC != null)
            {
                EC.NT = this;
            }
            return;
        }

        string[] list = FlagsAndNames.names;
        int i = Rng.Range(0, list.Length);
        string shown = i < list.Length ? Clean(list[i]) : "";
        if (shown.Length == 0)
        {
            // A blank line of the list (or no list at all): never an empty tag.
            shown = FlagsAndNames.FallbackNames[i % FlagsAndNames.FallbackNames.Length];
        }
        if (name != null)
        {
            name.Text = shown;
            enemyName = name.Text;
        }
        else
        {
            enemyName = shown;
        }

        if (EC != null)
        {
            EC.NT = this;
        }

        if (Flag != null)
        {
            Flag.Sprite = PickFlag(Rng.Value);
            _hasFlag = Flag.Sprite != null;
            Flag.Enabled = _hasFlag;
        }
        Arrange();
        _field = Engine.FindObjectOfType<FlagsAndNames>()?.tags;
        _field?.Add(this);
    }

    protected override void OnDestroy() => _field?.Remove(this);

    // Put away with its car or a panel, it fades in again when it comes back.
    protected override void OnDisable() => _alpha = 0f;

    /// <summary>The flag for a draw v in [0, 1]: a quarter the United States, a twentieth each of five more
    /// countries, and below a half any flag of the folder (which draws again).</summary>
    internal static Sprite? PickFlag(float v)
    {
        if (v > 0.75f)
        {
            return FlagsAndNames.us;
        }
        if (v > 0.7f)
        {
            return FlagsAndNames.uk;
        }
        if (v > 0.65f)
        {
            return FlagsAndNames.ge;
        }
        if (v > 0.6f)
        {
            return FlagsAndNames.ru;
        }
        if (v > 0.55f)
        {
            return FlagsAndNames.fr;
        }
        if (v >= 0.5f)
        {
            return FlagsAndNames.ja;
        }
        List<Sprite> all = FlagsAndNames.sprites;
        return all.Count > 0 ? all[Rng.Range(0, all.Count)] : null;
    }

    /// <summary>The name as shown: control characters (a carriage return left by the list's line ends, tabs)
    /// dropped, spaces at the ends trimmed, and at most <see cref="MaxShownLength"/> letters.</summary>
    public static string Clean(string raw)
    {
        if (string.IsNullOrEmpty(raw))
        {
            return "";
        }
        var sb = new StringBuilder(raw.Length);
        foreach (Rune r in raw.EnumerateRunes())
        {
            UnicodeCategory cat = Rune.GetUnicodeCategory(r);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
            {
                continue;
            }
            sb.Append(r.ToString());
        }
        string s = sb.ToString().Trim();
        var letters = StringInfo.GetTextElementEnumerator(s);
        int count = 0;
        int cut = s.Length;
        while (letters.MoveNext())
        {
            if (count == MaxShownLength)
            {
                cut = letters.ElementIndex;
                break;
            }
            count++;
        }
        return s[..cut].TrimEnd();
    }

    /// <summary>Puts the name and the flag side by side, the pair centred over the car. The tag faces the
    /// camera, so its +x runs to the viewer's left: the flag goes there, before the name.</summary>
    private void Arrange()
    {
        if (name == null)
        {
            return;
        }
        float textWidth = NameTags.LetterWidth * name.Size * Math.Max(1, new StringInfo(name.Text).LengthInTextElements);
        bool withFlag = Flag is { Enabled: true };
        float flagWidth = withFlag ? Flag!.Size.X : 0f;
        float gap = withFlag ? NameTags.FlagGap : 0f;
        float total = textWidth + gap + flagWidth;
        _extent = new Vector2(total, MathF.Max(name.Size, withFlag ? Flag!.Size.Y : 0f));
        name.Transform.LocalPosition = new Vector3(-(total - textWidth) * 0.5f, 0, 0);
        if (withFlag)
        {
            Flag!.Transform.LocalPosition = new Vector3((total - flagWidth) * 0.5f, 0, 0);
        }
    }

    /// <summary>A tag of a scene without a loader (a bare fixture) lays itself out alone; the loader lays out
    /// the scene's tags together, once a frame.</summary>
    protected override void LateUpdate()
    {
        if (_field != null)
        {
            return;
        }
        if (Measure())
        {
            Span<NameTagLayout.Verdict> verdict = [NameTagLayout.Verdict.Shown];
            NameTagLayout.Choose([Box], NameTagLayout.Blocked(Engine, ref _blocked), NameTagLayout.MaxShown, verdict);
            Apply(verdict[0]);
        }
    }

    /// <summary>Where the tag is drawn this frame, in pixels, and how far ahead of the camera.</summary>
    internal NameTagLayout.Box Box => new(_screenCentre, _screenHalf, _depth);

    /// <summary>Places the tag over its car facing the camera at its screen size and applies the camera rule
    /// (hidden too near, behind, or cut by the window's edge). True when the tag may show.</summary>
    internal bool Measure()
    {
        if (EC == null)
        {
            return false;
        }
        if (_camera == null || _camera.IsDestroyed)
        {
            _camera = Camera.Main;
            if (_camera == null)
            {
                return false;
            }
        }
        Transform cam = _camera.Transform;
        Place(Transform, Transform.Parent!, cam, EC.NT_Height, EC.NT_Offset);

        _depth = Vector3.Dot(Transform.Position - cam.Position, cam.Forward);
        bool show = _depth >= NameTags.HideNearerThan;
        if (show && name != null)
        {
            int screenHeight = Engine.Screen.Height;
            float letters = name.Size * MathF.Abs(Transform.Parent!.LossyScale.Y);
            float scale = ScreenScale(letters, _depth, _camera.FieldOfView, screenHeight);
            Transform.LocalScale = new Vector3(scale);

            float pixelsPerUnit = letters * scale / name.Size * PixelsPerUnit(_depth, _camera.FieldOfView, screenHeight);
            Vector3 sp = _camera.WorldToScreenPoint(Transform.Position);
            _screenCentre = new Vector2(sp.X, sp.Y);
            _screenHalf = _extent * (0.5f * pixelsPerUnit);
            // A tag the window's edge would cut is hidden rather than shown as half a name.
            show = InsideScreen(_screenCentre, _screenHalf * NameTags.EdgeSlack, Engine.Screen.Width, screenHeight);
        }
        SetShown(show);
        if (!show)
        {
            // Back on screen it fades in, rather than popping up at the strength it left with.
            _alpha = 0f;
        }
        return show && name != null;
    }

    /// <summary>Fades the tag toward what the layout gave it: a tag over the interface or another tag goes at
    /// once (it must never draw there), one crowded out or over the player's car fades out, a shown one fades
    /// in, less the further it is.</summary>
    internal void Apply(NameTagLayout.Verdict verdict)
    {
        if (name == null)
        {
            return;
        }
        float target = verdict == NameTagLayout.Verdict.Shown && !CoversPlayer() ? NameTagLayout.DistanceFade(_depth) : 0f;
        _alpha = verdict == NameTagLayout.Verdict.Blocked ? 0f : Mathx.MoveTowards(_alpha, target, NameTags.FadeRate * Time.DeltaTime);

        name.Color = name.Color.WithAlpha(_alpha);
        name.OutlineColor = name.OutlineColor.WithAlpha(_alpha);
        if (_hasFlag)
        {
            // The label fades into the fog as it is drawn; the flag, a plain picture, fades with it here.
            _look ??= Engine.FindModule<RenderSettings>();
            float fog = _look?.FogFactor(_depth) ?? 0f;
            Flag!.Color = Flag.Color.WithAlpha(_alpha * (1f - fog));
        }
    }

    private void SetShown(bool show)
    {
        if (show == _shown)
        {
            return;
        }
        // Only the parts switch: the tag's own object is the car's (and the menu's) to hide and show.
        _shown = show;
        if (name != null)
        {
            name.Enabled = show;
        }
        if (Flag != null)
        {
            Flag.Enabled = show && _hasFlag;
        }
    }

    /// <summary>Whether a box of a centre and half size in pixels lies wholly within a screen of that size.</summary>
    internal static bool InsideScreen(Vector2 centre, Vector2 half, int width, int height) =>
        centre.X - half.X >= 0f && centre.X + half.X <= width && centre.Y - half.Y >= 0f && centre.Y + half.Y <= height;

    /// <summary>How many pixels one world unit spans at a depth ahead of the camera.</summary>
    private static float PixelsPerUnit(float depth, float fieldOfView, int screenHeight) =>
        screenHeight / (2f * depth * MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad));

    /// <summary>The tag's scale that keeps letters of a world height between the smallest and largest screen
    /// heights at a depth ahead of the camera: 1 where their own size falls in between.</summary>
    internal static float ScreenScale(float letterHeight, float depth, float fieldOfView, int screenHeight)
    {
        if (letterHeight <= 0f || depth <= 0f || screenHeight <= 0 || fieldOfView <= 0f || fieldOfView >= 180f)
        {
            return 1f;
        }
        float shown = letterHeight * PixelsPerUnit(depth, fieldOfView, screenHeight) / screenHeight;
        return Mathx.Clamp(shown, NameTags.MinScreenHeight, NameTags.MaxScreenHeight) / shown;
    }

    /// <summary>Whether the tag lies over the player's car on screen while nearer the camera than the car (a car
    /// just behind the player): drawn over everything nearer, it would hide the player's own car, so it gives way.</summary>
    private bool CoversPlayer()
    {
        PlayerController? pc = EC?.PC;
        if (pc == null || pc.IsDestroyed || _camera == null)
        {
            return false;
        }
        Transform cam = _camera.Transform;
        Vector3 car = pc.Transform.Position + cam.Up * NameTags.PlayerCarRise;
        float depth = Vector3.Dot(car - cam.Position, cam.Forward);
        if (depth <= _depth)
        {
            return false;
        }
        Vector3 sp = _camera.WorldToScreenPoint(car);
        Vector2 half = NameTags.PlayerCarHalfSize * PixelsPerUnit(depth, _camera.FieldOfView, Engine.Screen.Height);
        Vector2 d = Vector2.Abs(_screenCentre - new Vector2(sp.X, sp.Y));
        return d.X < _screenHalf.X + half.X && d.Y < _screenHalf.Y + half.Y;
    }

    /// <summary>Above the car along the camera's up, a little behind it, facing the camera.</summary>
    internal static void Place(Transform tag, Transform car, Transform camera, float height, float offset)
    {
        Vector3 up = camera.Up;
        Vector3 at = car.Position + up * height - car.Forward * offset;
        Vector3 look = camera.Position - at;
        tag.SetPositionAndRotation(at, look.LengthSquared() > 1e-12f ? Platform.Maths.Rotation.LookRotation(look, up) : tag.Rotation);
    }
}
