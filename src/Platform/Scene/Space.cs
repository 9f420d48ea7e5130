namespace Platform.Scene;

/// <summary>Whose axes a move or turn is about: the object's own or the world's.</summary>
public enum Space
{
    Self,
    World,
}
