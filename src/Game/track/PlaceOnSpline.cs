/*
 * Scatters a decoration over its road piece when it wakes: Awake searches the parent's children
 * for a spline, draws a place along it and a sideways offset, then sets the transform once from
 * that sample.
 */
using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Scene;
using Platform.Splines;

/// <summary>Moves a decoration onto its piece's spline: on the line when tagged "OnWater", else on the floor
/// 9.9 below it, facing back along the road.</summary>
public class PlaceOnSpline : Behaviour
{
    public Vector2 range = new(-6.5f, 6.5f);

    protected override void Awake()
    {
        Transform? piece = Transform.Parent;
        Spline? spline = null;
        if (piece != null)
        {
            // The first child that carries a Spline decides, so child order matters if a piece has
            // several.
            foreach (Transform child in piece.Children)
            {
                spline = child.SceneObject.GetComponent<Spline>();
                if (spline != null)
                {
                    break;
                }
            }
        }
        if (spline == null)
        {
            Log.Warning($"'{Name}' is not on a road piece with a spline; left where it is");
            return;
        }
        // Drawn from 0.25 to 0.75, which keeps the decoration away from the places where pieces
        // join.
        float p = Rng.Range(0.25f, 0.75f);
        SplineSample point = spline.Evaluate(p);
        float o = Rng.Range(range.X, range.Y);
        if (CompareTag("OnWater"))
        {
            Transform.Position = point.Position + point.Right * o;
            Transform.Rotation = point.Rotation;
        }
        else
        {
            Transform.Position = point.Position - point.Up * 9.9f + point.Right * o;
            Transform.Rotation = point.Rotation * Rotation.AngleAxis(180f, Vector3.UnitY);
        }
    }
}
