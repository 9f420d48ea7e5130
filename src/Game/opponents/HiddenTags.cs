using Platform.Scene;

/// <summary>Opponents' name tags put away while a panel covers the scene (the menu, the shop), and exactly
/// those brought back: a tag another panel or its car hid already is left to them.</summary>
public sealed class HiddenTags
{
    private readonly List<SceneObject> _hidden = [];

    public void Hide(Engine engine)
    {
        foreach (NameTag tag in engine.FindObjectsOfType<NameTag>())
        {
            tag.SceneObject.SetActive(false);
            _hidden.Add(tag.SceneObject);
        }
    }

    public void Restore()
    {
        foreach (SceneObject tag in _hidden)
        {
            if (!tag.IsDestroyed)
            {
                tag.SetActive(true);
            }
        }
        _hidden.Clear();
    }
}
