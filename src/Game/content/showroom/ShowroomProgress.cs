using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>Fills the showroom's bar over and over.</summary>
public sealed class ShowroomProgress : Behaviour
{
    public UiImage? Bar;

    protected override void Update()
    {
        if (Bar != null)
        {
            Bar.FillAmount = Mathx.Repeat(Time.GameTime * 0.25f, 1f);
        }
    }
}
