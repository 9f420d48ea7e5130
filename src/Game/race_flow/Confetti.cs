/*
 * Launch mirrors the two emitters about the centre, using the right one's distance for both, and
 * then switches them on.
 */
using Platform.Scene;

/// <summary>Two confetti emitters beside the camera, pushed outward on screens wider than 9:16.</summary>
public class Confetti : Behaviour
{
    public Transform? right;
    public Transform? left;

    public void Launch()
    {
        if (right == null || left == null)
        {
            return;
        }
        float x = MathF.Abs(right.LocalPosition.X);
        float width = Engine.Screen.Width;
        float height = Engine.Screen.Height;
        if (width > 0f && height > 0f)
        {
            float ratio = height / width;
            if (ratio < 1.7777778f)
            {
                // Scales the offset with the extra width: at 3:4 the ratio is 1.333, so an offset
                // of 3 becomes 4.
                x = x / ratio * 1.7777778f;
            }
        }
        right.LocalPosition = right.LocalPosition with { X = x };
        left.LocalPosition = left.LocalPosition with { X = -x };
        right.SceneObject.SetActive(true);
        left.SceneObject.SetActive(true);
    }
}
