using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Shows the player's body of the equipped car skin and hands its collider, flame, shield and
/// water trail to the car's controller.</summary>
public class PlayerCar : Behaviour
{
    /// <summary>The player's bodies by car skin number; an entry may be empty.</summary>
    public List<Transform?> allCars = [];

    public void Activate(int n)
    {
        bool shown = false;
        for (int i = 0; i < allCars.Count; i++)
        {
            Transform? body = allCars[i];
            if (body == null)
            {
                continue;
            }
            body.SceneObject.SetActive(i == n);
            shown |= i == n;
        }
        if (!shown)
        {
            Log.Warning($"the player's car has no body for car skin {n}");
            return;
        }
        PlayerController? pc = Transform.Root.SceneObject.GetComponent<PlayerController>();
        if (pc == null)
        {
            return;
        }
        Transform body0 = allCars[n]!;
        Collider? col = body0.Find("ColliderUniversal")?.SceneObject.GetComponent<Collider>();
        ParticleEmitter? ps = body0.Find("FX_FlameThrower")?.SceneObject.GetComponent<ParticleEmitter>();
        Transform? shield = body0.Find("Shield");
        ParticleEmitter? trail = body0.Find("WaterTrail")?.SceneObject.GetComponent<ParticleEmitter>();
        if (col == null || ps == null || shield == null || trail == null)
        {
            Log.Warning($"the player's body for car skin {n} lacks a collider, flame, shield or trail; the car keeps its parts");
            return;
        }
        pc.col = col;
        pc.PS = ps;
        pc.shield = shield;
        pc.trail = trail;
        shield.SceneObject.SetActive(false);
    }
}
