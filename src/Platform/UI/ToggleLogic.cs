using Platform.Scene;

namespace Platform.UI;

/// <summary>Toggle values and their groups. Switching a grouped toggle on first switches the others of its
/// group off (their listeners run first); switching the last one of a group off is refused unless the
/// group allows it.</summary>
internal static class ToggleLogic
{
    public static void Set(Toggle toggle, bool value, bool notify)
    {
        if (toggle.IsOnValue == value)
        {
            return;
        }
        ToggleGroup? group = ActiveGroup(toggle);
        if (group != null)
        {
            if (!value && !group.AllowSwitchOff && !AnyOtherOn(group, toggle))
            {
                return;
            }
            if (value)
            {
                SwitchOthersOff(group, toggle, notify);
            }
        }
        Apply(toggle, value, notify);
    }

    /// <summary>A pointer click: flips the value, except that a group without switch-off keeps its one toggle on.</summary>
    public static void Click(Toggle toggle)
    {
        ToggleGroup? group = ActiveGroup(toggle);
        if (toggle.IsOnValue && group is { AllowSwitchOff: false })
        {
            return;
        }
        Set(toggle, !toggle.IsOnValue, notify: true);
    }

    /// <summary>A toggle that is on and joins a group switches the group's others off.</summary>
    public static void Joined(Toggle toggle)
    {
        ToggleGroup? group = ActiveGroup(toggle);
        if (group != null && toggle.IsOnValue)
        {
            SwitchOthersOff(group, toggle, notify: true);
        }
    }

    /// <summary>Shows the check mark as the value says: its own image when it has one (so labels under it
    /// stay), otherwise the whole object.</summary>
    public static void ShowGraphic(Toggle toggle)
    {
        SceneObject? g = toggle.Graphic;
        if (g == null || g.IsDestroyed)
        {
            return;
        }
        UiImage? img = g.GetComponent<UiImage>();
        if (img != null)
        {
            img.Enabled = toggle.IsOnValue;
        }
        else
        {
            g.SetActive(toggle.IsOnValue);
        }
    }

    private static void Apply(Toggle toggle, bool value, bool notify)
    {
        toggle.IsOnValue = value;
        ShowGraphic(toggle);
        if (notify)
        {
            toggle.OnValueChanged.Invoke(value);
        }
    }

    private static ToggleGroup? ActiveGroup(Toggle toggle)
    {
        ToggleGroup? g = toggle.Group;
        return g is { IsDestroyed: false } && toggle.SceneObject is { IsTemplate: false } ? g : null;
    }

    private static Toggle[] Members(ToggleGroup group) =>
        group.Engine.FindObjectsOfType<Toggle>().Where(t => t.Group == group).ToArray();

    private static bool AnyOtherOn(ToggleGroup group, Toggle except) =>
        Members(group).Any(t => t != except && t.IsOnValue);

    private static void SwitchOthersOff(ToggleGroup group, Toggle except, bool notify)
    {
        foreach (Toggle t in Members(group))
        {
            if (t != except && t.IsOnValue)
            {
                Apply(t, false, notify);
            }
        }
    }
}
