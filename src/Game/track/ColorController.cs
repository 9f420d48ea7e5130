using Platform.Maths;
using Platform.Scene;

/// <summary>The road skin colour table: entry n colours coloured skin n and the outlines under skin n.</summary>
public class ColorController : Behaviour
{
    public Color[] colors = [];
}
