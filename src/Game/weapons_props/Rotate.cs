using System.Numerics;
using Platform;
using Platform.Scene;

/// <summary>A spinning obstacle across the road, turning one way or the other about its forward axis.</summary>
public class Rotate : Behaviour
{
    private float k = 1f;
    public float rotSpeed = 60f;

    public float Direction => k;

    protected override void Awake()
    {
        int b = Rng.RangeInclusive(0, 1);
        k = 1 - 2 * b;
        RoadInfo? road = Transform.Parent?.SceneObject.GetComponent<RoadInfo>();
        if (road != null)
        {
            road.hasRotaty = true;
        }
    }

    protected override void Update() => Transform.Rotate(Vector3.UnitZ, rotSpeed * Time.DeltaTime * k);
}
