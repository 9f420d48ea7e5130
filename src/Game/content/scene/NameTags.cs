using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>The opponents' name tag template: a tag under the car root with the name label "Text (TMP)" and the
/// sprite "Flag" beside it.</summary>
public static class NameTags
{
    /// <summary>Letter height of the name, world units: about 30 pixels on a phone-sized window at the chase
    /// camera's distance, still legible two cars ahead.</summary>
    public const float LetterHeight = 0.8f;

    /// <summary>Average width of a letter of the game's bold font, as a fraction of its height (for laying out the flag).</summary>
    public const float LetterWidth = 0.55f;

    public const float FlagGap = 0.25f;

    /// <summary>Smallest letter height on screen, as a fraction of the screen's height: a tag far up the road is
    /// drawn larger than its world size so its name still reads on a phone (21 px of a 960 px window).</summary>
    public const float MinScreenHeight = 0.022f;

    /// <summary>Largest letter height on screen, as a fraction of the screen's height: a car alongside the camera
    /// keeps a label no larger than a far one by much (31 px of a 960 px window).</summary>
    public const float MaxScreenHeight = 0.032f;

    /// <summary>A tag nearer than this ahead of the camera (or behind it) is hidden: a car passing the camera
    /// would draw its name and flag over the screen's edge, too large and too cut to read.</summary>
    public const float HideNearerThan = 5f;

    /// <summary>How much wider than its estimate a tag is taken to be when deciding whether the window's edge
    /// cuts it: the letter width is an average, and a name of wide letters runs past it.</summary>
    public const float EdgeSlack = 1.15f;

    /// <summary>How fast a tag fades in or out when it comes to cover or leaves a nearer one, per second.</summary>
    public const float FadeRate = 5f;

    public static readonly Vector2 FlagSize = new(1.05f, 0.7f);

    /// <summary>Half the width and height of the player's car as seen from the chase camera, world units, about
    /// a point <see cref="PlayerCarRise"/> above its root: a nearer tag over that box fades out.</summary>
    public static readonly Vector2 PlayerCarHalfSize = new(1.4f, 0.9f);

    public const float PlayerCarRise = 0.7f;

    /// <summary>A name tag as a direct child of an opponent car's root.</summary>
    public static NameTag Build(Engine engine, Transform carRoot)
    {
        SceneObject tag = engine.CreateObject("NameTag", carRoot);
        tag.Transform.LocalPosition = new Vector3(0, 3.25f, -3.25f);

        SceneObject textObj = engine.CreateObject("Text (TMP)", tag.Transform);
        TextLabel3D label = textObj.AddComponent<TextLabel3D>();
        label.Size = LetterHeight;
        label.Color = Color.White;
        label.OutlineColor = Color.FromHex(0x14213D);
        label.OutlineWidth = 0.09f;

        SceneObject flagObj = engine.CreateObject("Flag", tag.Transform);
        SpriteRenderer flag = flagObj.AddComponent<SpriteRenderer>();
        flag.Size = FlagSize;
        flag.Billboard = true;
        flag.DrawnAsLabel = true;

        return tag.AddComponent<NameTag>();
    }
}
