using Platform.Scene;

/// <summary>The floating name over an opponent; its name is the opponent's identity in the results.</summary>
public partial class NameTag : Behaviour
{
    public string enemyName = "";
}
