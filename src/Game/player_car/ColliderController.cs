using Platform.Physics;
using Platform.Scene;

/// <summary>Makes the car body's collider solid only while the player's car flies free of the spline.</summary>
public class ColliderController : Behaviour
{
    public Collider? col;
    public PlayerController? PC;

    protected override void Awake()
    {
        col = GetComponent<Collider>();
        PC = Engine.FindObjectOfType<PlayerController>();
    }

    protected override void Update()
    {
        if (col == null || PC == null)
        {
            return;
        }
        if (PC.maxR < 0.5f && col.Enabled)
        {
            col.Enabled = false;
        }
        else if (PC.maxR > 0.5f && !col.Enabled)
        {
            col.Enabled = true;
        }
    }
}
