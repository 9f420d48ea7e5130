using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>The root of an interface: its children are laid out in reference units (portrait 1080 × 1920)
/// scaled to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the window's width, 1 its height, between them a blend (logarithmic).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order are drawn later and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>In a window wider than the reference shape the canvas keeps that shape: it is laid out in a
    /// centred column as high as the window (scaled to fit its height), so a portrait layout never overlaps
    /// itself in a landscape or square window. Children marked <see cref="UiRect.ExtendToScreen"/> still
    /// cover the whole window. In a narrower window nothing changes.</summary>
    public bool PortraitColumn { get; set; }

    /// <summary>The area the canvas is laid out in, in screen pixels from the top left, and its scale.</summary>
    public (ScreenRect Area, float Scale) Frame()
    {
        Screen scr = Engine.Screen;
        var full = new ScreenRect(0, 0, scr.Width, scr.Height);
        if (!PortraitColumn || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || scr.Height <= 0)
        {
            return (full, ScaleFactor);
        }
        float width = scr.Height * ReferenceResolution.X / ReferenceResolution.Y;
        if (scr.Width <= width)
        {
            return (full, ScaleFactor);
        }
        return (new ScreenRect((scr.Width - width) * 0.5f, 0, width, scr.Height), scr.Height / ReferenceResolution.Y);
    }

    /// <summary>Reference units to screen pixels at the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            Screen scr = Engine.Screen;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || scr.Width <= 0 || scr.Height <= 0)
            {
                return 1f;
            }
            float logW = MathF.Log2(scr.Width / ReferenceResolution.X);
            float logH = MathF.Log2(scr.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, Mathx.LerpUnclamped(logW, logH, Mathx.Clamp01(MatchWidthOrHeight)));
        }
    }

    protected internal override void OnEnable() => UiSystem.Of(Engine).Add(this);

    protected internal override void OnDisable() => UiSystem.Of(Engine).Remove(this);
}
