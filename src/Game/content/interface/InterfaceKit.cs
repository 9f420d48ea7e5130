/*
 * Builds interface objects in code, in two layers. Rect and Stretch create a scene object with a
 * UiRect that places it under its parent, and the other builders hang an image, text, outline,
 * button or fade group on such an object. The larger builders are made of the smaller: PillButton
 * places a Rect and passes it to MakeButton, which adds the image, the rim and, through Caption, a
 * stretched text child. No state is kept between calls; the shared fields are read-only colours
 * and anchor points.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>Small builders for the interface layout: rectangles, rounded panels, outlined labels, buttons
/// and fade groups, in reference units of the portrait canvas (1080 × 1920, y up).</summary>
internal static class InterfaceKit
{
    // Palette: bright accents over deep sea blues, white text with a navy outline.
    public static readonly Color Navy = Color.FromHex(0x0B1A3A);
    public static readonly Color PanelBlue = Color.FromHex(0x1B3C8C).WithAlpha(0.92f);
    public static readonly Color PanelDark = Color.FromHex(0x0E2250).WithAlpha(0.85f);
    public static readonly Color Gold = Color.FromHex(0xFFC61A);
    public static readonly Color GoldDark = Color.FromHex(0xB7780A);
    public static readonly Color GreenGo = Color.FromHex(0x2EDB6B);
    public static readonly Color GreenDark = Color.FromHex(0x137A3A);
    public static readonly Color Pink = Color.FromHex(0xFF3D7F);
    public static readonly Color PinkDark = Color.FromHex(0x9E1446);
    public static readonly Color Orange = Color.FromHex(0xFF8A1F);
    public static readonly Color OrangeDark = Color.FromHex(0xA84A00);
    public static readonly Color Cyan = Color.FromHex(0x3FE0FF);
    public static readonly Color Purple = Color.FromHex(0x8A3DFF);
    public static readonly Color PurpleDark = Color.FromHex(0x4A1A9E);

    /// <summary>
    /// Anchor points are fractions of the parent with y up, so (0.5, 1) is the middle of its top
    /// edge. Center is also the default pivot in Rect.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>A rectangle anchored at one point of its parent, its pivot at its centre unless given.</summary>
    public static SceneObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent);
        UiRect r = obj.AddComponent<UiRect>();
        // With both anchors on one point the parent's size adds nothing, so SizeDelta below is the
        // rectangle's own size.
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? Center;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return obj;
    }

    /// <summary>A rectangle filling its parent, inset by the given margins (left, bottom, right, top).</summary>
    public static SceneObject Stretch(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var obj = new SceneObject(name, parent);
        UiRect r = obj.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = Center;
        // The anchors span the parent and the pivot is central, so unequal margins must also shift
        // the centre. In a parent 1000 wide, left 20 and right 60 give a shift of -20 and a
        // SizeDelta of -80: 920 wide, from 20 to 940.
        r.AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        r.SizeDelta = new Vector2(-(left + right), -(bottom + top));
        return obj;
    }

    /// <summary>
    /// Raycast is off by default so that decoration does not take pointer input meant for what lies
    /// behind it; MakeButton turns it on.
    /// </summary>
    public static UiImage Image(SceneObject obj, Color color, float cornerRadius = 0f, bool raycast = false)
    {
        UiImage img = obj.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A rounded panel with a darker rim drawn as an outline.</summary>
    public static UiImage Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius, Color? rim = null)
    {
        SceneObject obj = Rect(name, parent, anchor, position, size);
        UiImage img = Image(obj, color, radius);
        if (rim is Color c)
        {
            AddOutline(obj, c, 6f);
        }
        return img;
    }

    public static UiText Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize,
        Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true, Color? outline = null)
    {
        SceneObject obj = Rect(name, parent, anchor, position, size);
        UiText t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.Weight = bold ? FontWeight.Bold : FontWeight.Regular;
        // A null outline means Navy, not no outline. The thickness grows with the text but stays
        // at least 2: size 90 gives 5, size 20 gives 2 rather than 1.1.
        AddOutline(obj, outline ?? Navy, Math.Max(2f, fontSize / 18f));
        return t;
    }

    /// <summary>A label filling its parent.</summary>
    public static UiText Caption(Transform parent, string text, int fontSize, Color color, Color? outline = null)
    {
        // Unlike Label, this sets no alignment, so the text keeps UiText's own default.
        SceneObject obj = Stretch("Text", parent);
        UiText t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Weight = FontWeight.Bold;
        AddOutline(obj, outline ?? Navy, Math.Max(2f, fontSize / 18f));
        return t;
    }

    public static Outline AddOutline(SceneObject obj, Color color, float distance)
    {
        Outline o = obj.AddComponent<Outline>();
        o.EffectColor = color;
        // Y is negated because y points up: a distance of 6 becomes (6, -6), right and down.
        o.EffectDistance = new Vector2(distance, -distance);
        return o;
    }

    /// <summary>A pill-shaped button with a caption; the click runs <paramref name="onClick"/>.</summary>
    public static Button PillButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Color rim, string caption, int fontSize, Action onClick)
    {
        SceneObject obj = Rect(name, parent, anchor, position, size);
        // Half the height as corner radius makes the ends half circles: a button 120 high gets 60.
        return MakeButton(obj, color, rim, size.Y / 2f, caption, fontSize, onClick);
    }

    /// <summary>Turns a rectangle into a rounded button with a caption.</summary>
    public static Button MakeButton(SceneObject obj, Color color, Color rim, float radius, string caption, int fontSize, Action? onClick)
    {
        // The image must take raycasts for the button to be clickable, and must exist before it
        // becomes TargetGraphic.
        UiImage img = Image(obj, color, radius, raycast: true);
        AddOutline(obj, rim, 8f);
        Button b = obj.AddComponent<Button>();
        b.TargetGraphic = img;
        // With a null action the button gets no listener here; the caller can add one to the
        // returned Button.
        if (onClick != null)
        {
            b.OnClick.AddListener(onClick);
        }
        // An empty caption creates no text child, which suits buttons with other content. The text
        // is outlined in the rim colour instead of Navy.
        if (caption.Length > 0)
        {
            Caption(obj.Transform, caption, fontSize, Color.White, rim);
        }
        return b;
    }

    public static FadeGroup Fade(SceneObject obj, float alpha, bool active)
    {
        FadeGroup g = obj.AddComponent<FadeGroup>();
        g.Alpha = alpha;
        // Set once from the starting alpha: a group built at 0 lets input through even when active
        // is true. Code that changes Alpha later has to consider BlocksInput too.
        g.BlocksInput = alpha > 0f;
        obj.SetActive(active);
        return g;
    }

    /// <summary>A gold coin: a round disc with a darker rim and a lighter face.</summary>
    public static SceneObject Coin(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter)
    {
        SceneObject coin = Rect(name, parent, anchor, position, new Vector2(diameter, diameter));
        Image(coin, GoldDark, diameter / 2f);
        SceneObject face = Rect("Face", coin.Transform, Center, Vector2.Zero, new Vector2(diameter * 0.78f, diameter * 0.78f));
        // 0.39 is half the face's 0.78, which keeps it a circle, so change them together. A coin
        // of 100 has a face of 78 and shows 11 of dark rim all round.
        Image(face, Gold, diameter * 0.39f);
        return coin;
    }
}
