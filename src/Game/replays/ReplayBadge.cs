using Platform.Scene;

/// <summary>Shows its badge while a replay's recorded frames play, so a watched race is never taken for a live one.</summary>
public class ReplayBadge : Behaviour
{
    public SceneObject? badge;

    protected override void Awake() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        bool on = Engine.FindModule<ReplayPlayer>() is { Playing: true };
        if (badge != null && badge.ActiveSelf != on)
        {
            badge.SetActive(on);
        }
    }
}
