using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>An interface element that takes the colour of the road skin on the start piece.</summary>
public class OutlineControl : Behaviour
{
    public static Color outlineMainColor = new(0, 0, 0, 0);

    // The colour may have changed while this element was hidden (the in-race interface is, at level start).
    protected override void OnEnable()
    {
        if (outlineMainColor.A > 0f)
        {
            ChangedColor();
        }
    }

    public void ChangedColor()
    {
        Outline? outline = GetComponent<Outline>();
        if (outline != null)
        {
            outline.EffectColor = outlineMainColor;
        }
        UiImage? image = GetComponent<UiImage>();
        if (image != null)
        {
            image.Color = outlineMainColor;
        }
    }
}
