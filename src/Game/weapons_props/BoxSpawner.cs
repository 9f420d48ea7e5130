using Platform;
using Platform.Scene;

/// <summary>An anchor on a road piece that puts one random box there, except on transition pieces. It acts
/// in Start, after the generator has marked the road's transition pieces.</summary>
public class BoxSpawner : Behaviour
{
    public List<Transform> allboxes = [];

    protected override void Start()
    {
        RoadInfo? road = Transform.Parent?.SceneObject.GetComponent<RoadInfo>();
        if (road != null && road.transition)
        {
            return;
        }
        if (allboxes.Count == 0 || Transform.Parent == null)
        {
            return;
        }
        int i = Rng.RangeInclusive(0, allboxes.Count - 1);
        Engine.Instantiate(allboxes[i].SceneObject, Transform.Position, Transform.Rotation, Transform.Parent);
    }
}
