using System.Globalization;
using System.Numerics;
using System.Text;
using Platform;
using Platform.Rendering;
using Platform.Scene;

/// <summary>The floating name over an opponent, with a flag beside it; its name is the opponent's identity in the
/// results. It draws a name and a flag once, then hovers over its car facing the camera.</summary>
public partial class NameTag : Behaviour
{
    /// <summary>Longest name shown, in letters; longer ones are cut.</summary>
    public const int MaxShownLength = 16;

    private TextLabel3D? name;
    private SpriteRenderer? Flag;
    public string enemyName = "";
    private EnemyController? EC;

    [NonSerialized] private Transform? _camera;

    protected override void Start()
    {
        name = Transform.Find("Text (TMP)")?.SceneObject.GetComponent<TextLabel3D>();
        Flag = Transform.Find("Flag")?.SceneObject.GetComponent<SpriteRenderer>();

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
            Flag.Enabled = Flag.Sprite != null;
        }
        Arrange();
    }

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
        name.Transform.LocalPosition = new Vector3(-(total - textWidth) * 0.5f, 0, 0);
        if (withFlag)
        {
            Flag!.Transform.LocalPosition = new Vector3((total - flagWidth) * 0.5f, 0, 0);
        }
    }

    protected override void LateUpdate()
    {
        if (EC == null)
        {
            return;
        }
        if (_camera == null || _camera.SceneObject.IsDestroyed)
        {
            _camera = Camera.Main?.Transform;
            if (_camera == null)
            {
                return;
            }
        }
        Place(Transform, Transform.Parent!, _camera, EC.NT_Height, EC.NT_Offset);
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
