using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>An interface element that takes the colour of the road skin on the start piece.</summary>
public class OutlineControl : Behaviour
{
    public static Color outlineMainColor = new(0, 0, 0, 0);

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
