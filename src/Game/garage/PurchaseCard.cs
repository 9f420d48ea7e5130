using System.Globalization;
using Platform;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>What the car and road skin cards share: the price on a green buy button while the item is
/// not owned (greyed, with the missing gold shown, when the player cannot pay), an "EQUIP"/"EQUIPED"
/// toggle in the kind's group once it is owned.</summary>
public abstract class PurchaseCard : Behaviour
{
    public static readonly Color BuyGreen = Color.FromHex(0x2EDB6B);
    public static readonly Color BuyGrey = Color.FromHex(0x6B7488);

    private protected DataController? DC;
    private protected SceneController? SC;
    public ToggleGroup? TG;
    private protected UiText? Title;
    private protected UiImage? Preview;
    private protected UiText? Price;
    private protected Transform? Button;
    private protected Toggle? Toggle;
    private protected UiText? ToggleText;
    public int ID = -1;

    // The store look around the fields above: what the buy button shows when gold is short.
    [NonSerialized] private UiImage? buyImage;
    [NonSerialized] private Button? buyButton;
    [NonSerialized] private UiText? shortText;
    /// <summary>
    /// Missing gold last drawn; -1 matches no real amount, as those start at 0, and so forces a
    /// redraw.
    /// </summary>
    [NonSerialized] private int shownShort = -1;

    /// <summary>Number of this card's item.</summary>
    protected abstract int Item { get; }

    /// <summary>The codes of this card's kind (car skins or road skins).</summary>
    protected abstract int[] Codes { get; }

    protected abstract int ItemPrice { get; }

    protected abstract string ItemName { get; }

    protected abstract Platform.Rendering.Sprite? ItemIcon { get; }

    protected abstract string KindName { get; }

    /// <summary>The kind as the skin-unlock report names it: "car" or "road".</summary>
    protected abstract string ReportedType { get; }

    /// <summary>
    /// Reads as NotOwned without a data controller, without an item (-1) or beyond the end of the
    /// array, so an incomplete card shows as for sale instead of throwing.
    /// </summary>
    private protected int Code => DC != null && Item >= 0 && Item < Codes.Length ? Codes[Item] : DataController.NotOwned;

    protected override void OnEnable()
    {
        // A null Price means the widgets were not looked up yet; a card without a price text
        // searches again each time it is enabled.
        if (Price == null)
        {
            FindParts();
        }
        Setup();
    }

    protected override void Start()
    {
        // Repeats Setup to pick up an item or toggle group assigned after OnEnable ran.
        Setup();
        ID = Item;
    }

    protected override void Update() => ShowAffordability();

    private protected void FindParts()
    {
        DC = Engine.Find("DataController")?.GetComponent<DataController>();
        SC = Engine.FindObjectOfType<SceneController>();
        Title = Transform.Find("ItemTitle")?.SceneObject.GetComponent<UiText>();
        Preview = Transform.Find("Preview")?.SceneObject.GetComponent<UiImage>();
        Button = Transform.Find("Btn_BuyGreen");
        Price = Button?.Find("Text")?.SceneObject.GetComponent<UiText>();
        Toggle = Transform.Find("Toggle")?.SceneObject.GetComponent<Toggle>();
        // With no "Toggle" child the comparison with null is false, so the lookup below runs only
        // when a first child exists.
        ToggleText = Transform.Find("Toggle")?.ChildCount > 0
            ? Transform.Find("Toggle")!.GetChild(0).Find("Checkmark/Text")?.SceneObject.GetComponent<UiText>()
            : null;
        buyImage = Button?.SceneObject.GetComponent<UiImage>();
        buyButton = Button?.SceneObject.GetComponent<Button>();
        shortText = Transform.Find("Short")?.SceneObject.GetComponent<UiText>();
        if (DC == null)
        {
            Log.Warning($"{KindName} card {Item} finds no \"DataController\"; it shows the item as not owned");
        }
    }

    public void Setup()
    {
        if (Title != null)
        {
            Title.Text = ItemName;
        }
        if (Preview != null)
        {
            Preview.Sprite = ItemIcon;
        }
        // Relies on the Owned and Equipped codes both being greater than NotOwned.
        if (Code > DataController.NotOwned)
        {
            SetAsOwned();
        }
        else
        {
            ShowForSale();
        }
    }

    public void SetAsOwned()
    {
        Button?.SceneObject.SetActive(false);
        shortText?.SceneObject.SetActive(false);
        if (Toggle == null)
        {
            return;
        }
        Toggle.Interactable = true;
        // The toggle joins the group only once owned; ShowForSale takes it out again, and
        // ShowAffordability compares the two to see whether it has joined.
        Toggle.Group = TG;
        if (Toggle.Transform.ChildCount > 0)
        {
            Toggle.Transform.GetChild(0).SceneObject.SetActive(true);
        }
        bool on = Code == DataController.Equipped;
        // The data already says which one is equipped: no need to write it back through the handler.
        Toggle.SetIsOnWithoutNotify(on);
        // The silent change above raises no event, so the label has to be set here.
        SetLabel(on);
    }

    private void ShowForSale()
    {
        Button?.SceneObject.SetActive(true);
        if (Price != null)
        {
            Price.Text = ItemPrice.ToString(CultureInfo.InvariantCulture);
        }
        if (Toggle != null)
        {
            Toggle.Group = null;
            Toggle.Interactable = false;
            if (Toggle.Transform.ChildCount > 0)
            {
                Toggle.Transform.GetChild(0).SceneObject.SetActive(false);
            }
        }
        // Forces the call below to redraw the button even if the missing amount is the same as
        // last time.
        shownShort = -1;
        ShowAffordability();
    }

    /// <summary>Buys the item: spends its price, owns and equips it, un-equips the kind's previous one.</summary>
    protected void Purchase()
    {
        if (DC == null || Item < 0 || Item >= Codes.Length || Codes[Item] != DataController.NotOwned)
        {
            return;
        }
        SC ??= Engine.FindObjectOfType<SceneController>();
        if (SC == null || !SC.SpendCoins(ItemPrice))
        {
            return;
        }
        int[] codes = Codes;
        for (int i = 0; i < codes.Length; i++)
        {
            if (codes[i] == DataController.Equipped)
            {
                codes[i] = DataController.Owned;
            }
        }
        codes[Item] = DataController.Equipped;
        DC.SaveData();
        GarageReports.Unlocked(KindName, ReportedType, Item, ItemName, ItemPrice);
        SetAsOwned();
    }

    /// <summary>
    /// Stores the toggle's state as this item's code and, unlike Purchase, leaves the other codes
    /// as they are.
    /// </summary>
    public void ChangeToggleValue()
    {
        if (Toggle == null)
        {
            FindParts();
        }
        if (DC == null || Toggle == null || Code == DataController.NotOwned)
        {
            return;
        }
        // A Code other than NotOwned proves that Item lies within Codes, so the index needs no
        // further check.
        Codes[Item] = Toggle.IsOn ? DataController.Equipped : DataController.Owned;
        SetLabel(Toggle.IsOn);
        DC.SaveData();
    }

    private void SetLabel(bool on)
    {
        if (ToggleText != null)
        {
            ToggleText.Text = Label(on);
        }
    }

    private static string Label(bool on) => on ? "EQUIPED" : "EQUIP";

    /// <summary>Greys the buy button and shows the missing gold while the player cannot pay.</summary>
    private void ShowAffordability()
    {
        if (Code != DataController.NotOwned)
        {
            bool equipped = Code == DataController.Equipped;
            if (Toggle != null && Toggle.Group == TG && (Toggle.IsOn != equipped || (ToggleText != null && ToggleText.Text != Label(equipped))))
            {
                // Codes changed elsewhere (another card's purchase switched this toggle off through the group
                // without a word): follow them, the label too.
                Toggle.SetIsOnWithoutNotify(equipped);
                SetLabel(equipped);
            }
            else if (Button != null && Button.SceneObject.ActiveSelf)
            {
                SetAsOwned();
            }
            return;
        }
        int gold = SC?.gold ?? 0;
        int missing = Math.Max(0, ItemPrice - gold);
        if (missing == shownShort)
        {
            return;
        }
        shownShort = missing;
        if (buyButton != null)
        {
            buyButton.Interactable = missing == 0;
        }
        if (buyImage != null)
        {
            buyImage.Color = missing == 0 ? BuyGreen : BuyGrey;
        }
        if (shortText != null)
        {
            shortText.SceneObject.SetActive(missing > 0);
            shortText.Text = $"NEED {missing.ToString(CultureInfo.InvariantCulture)} MORE";
        }
    }
}
