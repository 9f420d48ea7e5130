using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>The opponents' name tag template: a tag under the car root with the name label "Text (TMP)" and the
/// sprite "Flag" beside it, and the sprite "Flag" beside it.</summary>
public static class NameTags
{
    /// <summary>Letter height of the name, world units: about 30 pixels on a phone-sized window at the chase
    /// camera's distance, still legible two cars ahead.</summary>
    public const float LetterHeight = 0.8f;

    /// <summary>Average width of a letter of the game's bold font, as a fraction of its height (for laying out the flag).</summary>
    public const float LetterWidth = 0.55f;

    public const float FlagGap = 0.25f;

    public static readonly Vector2 FlagSize = new(1.05f, 0.7f);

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

        return tag.AddComponent<NameTag>();
    }
}
