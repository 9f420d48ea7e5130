using Platform;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Loads the opponents' names and the flag pictures once per scene into values every name tag reads.</summary>
public class FlagsAndNames : Behaviour
{
    public const string FlagFolder = "Flags/32/";
    public const string NamesResource = "names";

    public static List<Sprite> sprites = [];
    public static Sprite? us;
    public static Sprite? ge;
    public static Sprite? fr;
    public static Sprite? ru;
    public static Sprite? ja;
    public static Sprite? uk;
    public static string[] names = [];

    /// <summary>Names opponents race under when the list cannot be read or holds no name.</summary>
    public static readonly string[] FallbackNames =
    [
        "Racer", "Speedy", "Splash", "Marlin", "Comet", "Ripple", "Zephyr", "Coral", "Breaker", "Skipper", "Nova", "Drift",
    ];

    private bool isLoaded;

    /// <summary>The scene's name tags, each registered as it starts, laid out together every frame.</summary>
    internal readonly List<NameTag> tags = [];

    private readonly NameTagLayout layout = new();

    protected override void LateUpdate() => layout.Run(Engine, tags);

    /// <summary>Adds the scene's one loader (before the cars start: it loads on creation).</summary>
    public static FlagsAndNames AddTo(Engine engine) => engine.CreateObject("FlagsAndNames").AddComponent<FlagsAndNames>();

    protected override void Awake()
    {
        if (isLoaded)
        {
            return;
        }
        sprites = [.. Resources.LoadSprites(FlagFolder)];
        us = Resources.LoadSprite(FlagFolder + "United-States");
        uk = Resources.LoadSprite(FlagFolder + "United-Kingdom");
        ru = Resources.LoadSprite(FlagFolder + "Russia");
        ge = Resources.LoadSprite(FlagFolder + "Germany");
        fr = Resources.LoadSprite(FlagFolder + "France");
        ja = Resources.LoadSprite(FlagFolder + "Japan");
        names = LoadNames();
        isLoaded = true;
    }

    /// <summary>The name list as the resource gives it, or the fallback names (with one log line) when it is
    /// missing or holds nothing but blank lines.</summary>
    internal static string[] LoadNames()
    {
        if (!Resources.Exists(NamesResource + ".txt"))
        {
            Log.Warning($"the names list '{NamesResource}' is missing; opponents race under {FallbackNames.Length} stand-in names");
            return FallbackNames;
        }
        string? text = Resources.LoadText(NamesResource);
        string[] list = Split(text ?? "");
        if (!list.Any(n => NameTag.Clean(n).Length > 0))
        {
            Log.Warning($"the names list '{NamesResource}' holds no name; opponents race under {FallbackNames.Length} stand-in names");
            return FallbackNames;
        }
        return list;
    }

    /// <summary>One entry per line feed: an empty line is an empty name, a final line feed gives an empty last entry,
    /// and a carriage return before a line feed stays on the name (names are cleaned when shown).</summary>
    internal static string[] Split(string text) => text.Split('\n');
}
