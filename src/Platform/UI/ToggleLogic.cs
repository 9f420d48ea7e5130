namespace Platform.UI;

internal static class ToggleLogic
{
    public static void Set(Toggle toggle, bool value, bool notify)
    {
        if (toggle.IsOnValue == value)
        {
            return;
        }
        toggle.IsOnValue = value;
        toggle.Graphic?.SetActive(value);
        if (notify)
        {
            toggle.OnValueChanged.Invoke(value);
        }
    }
}
