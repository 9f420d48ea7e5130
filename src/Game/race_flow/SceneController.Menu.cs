using Platform.UI;

// The title menu's buttons: the shop opening and closing, the settings page, the shop's own race button.
public partial class SceneController
{
    /// <summary>The shop button.</summary>
    public void OpenShop()
    {
        AddToFadeIn(shop);
        AddToFadeIn(shopButtonsCanvas2);
        AddToFadeOut(InputF);
        AddToFadeOut(shopB);
        AddToFadeOut(startT);
        SetStartButtonInteractable(false);
        OpenShopHook();
    }

    /// <summary>The shop's close control.</summary>
    public void CloseShop()
    {
        AddToFadeOut(shop);
        AddToFadeOut(shopButtonsCanvas2);
        AddToFadeIn(InputF);
        AddToFadeIn(shopB);
        AddToFadeIn(startT);
        SetStartButtonInteractable(true);
        CloseShopHook();
    }

    /// <summary>The title screen's settings button: the window's settings page.</summary>
    public void OpenSettings() => Engine.FindModule<HostPages>()?.OpenSettings?.Invoke();

    /// <summary>The shop's own RACE!: the shop closes and the countdown starts, as the menu's would.</summary>
    public void RaceFromShop()
    {
        CloseShop();
        StartLevel();
    }

    private void SetStartButtonInteractable(bool on)
    {
        if (startButton.GetComponent<Button>() is Button b)
        {
            b.Interactable = on;
        }
    }
}
