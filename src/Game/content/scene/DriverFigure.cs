using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>On a driver ("Girl"): while the driver rides, the whole figure is drawn by one renderer on this
/// object (six moving renderers per car cost the visibility pass more than the rest of the body). A copy thrown
/// off by a knock-off has its parts' bodies switched on before it starts; it then draws each part on its own,
/// so they tumble apart from the spot where the figure sat.</summary>
public class DriverFigure : Behaviour
{
    protected override void Start()
    {
        PhysicsBody? torso = Transform.Find("Torso")?.SceneObject.GetComponent<PhysicsBody>();
        if (torso is { Enabled: true })
        {
            Split();
        }
    }

    /// <summary>Draws the parts instead of the whole figure.</summary>
    public void Split()
    {
        MeshRenderer? whole = GetComponent<MeshRenderer>();
        if (whole != null)
        {
            whole.Enabled = false;
        }
        foreach (Transform part in Transform.Children)
        {
            MeshRenderer? r = part.SceneObject.GetComponent<MeshRenderer>();
            if (r != null)
            {
                r.Enabled = true;
            }
        }
    }
}
