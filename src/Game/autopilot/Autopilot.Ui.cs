using System.Numerics;
using Platform.Scene;
using Platform.UI;

/// <summary>Where a person would tap a control: a point of the control's laid-out rectangle that a press reaches
/// (the rectangle may be partly covered by other controls, as the full-screen start panel is by the name field).</summary>
internal static class UiGeometry
{
    public static bool TryScreenCentre(Engine engine, Button button, out Vector2 point)
    {
        point = default;
        if (!UiSystem.IsInteractable(button))
        {
            return false;
        }
        UiSystem ui = UiSystem.Of(engine);
        ui.Layout();
        foreach (UiNode node in ui.Nodes)
        {
            if (node.Object != button.SceneObject)
            {
                continue;
            }
            ScreenRect r = node.Rect;
            // The centre first, then a grid over the rectangle.
            if (Reaches(ui, button, r.Center))
            {
                point = r.Center;
                return true;
            }
            for (int j = 1; j < 10; j++)
            {
                for (int i = 1; i < 6; i++)
                {
                    var p = new Vector2(r.X + r.Width * i / 6f, r.Y + r.Height * j / 10f);
                    if (Reaches(ui, button, p))
                    {
                        point = p;
                        return true;
                    }
                }
            }
            return false;
        }
        return false;
    }

    private static bool Reaches(UiSystem ui, Button button, Vector2 p)
    {
        SceneObject? hit = ui.HitTest(p);
        return hit != null && hit.GetComponentInParent<Button>() == button;
    }
}
