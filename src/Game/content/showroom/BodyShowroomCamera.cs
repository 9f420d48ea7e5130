using System.Numerics;
using Platform.Maths;
using Platform.Scene;

/// <summary>Cycles the showroom camera through the chase view, the view from above and the side view.</summary>
public sealed class BodyShowroomCamera : Behaviour
{
    public float secondsPerView = 2f;

    protected override void LateUpdate()
    {
        int view = (int)(Time.GameTime / secondsPerView) % 3;
        Vector3 focus = new(0, -9.5f, 6f);
        (Vector3 offset, Vector3 up) = view switch
        {
            0 => (new Vector3(0, 7f, -18f), Vec.Up),
            1 => (new Vector3(0, 34f, -6f), Vec.Up),
            _ => (new Vector3(-20f, 4f, 2f), Vec.Up),
        };
        Transform.Position = focus + offset;
        Transform.LookAt(focus + new Vector3(0, 0, view == 0 ? 8f : 6f), up);
    }
}
