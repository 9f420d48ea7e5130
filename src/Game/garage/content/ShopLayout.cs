using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;
using static InterfaceKit;

/// <summary>The shop screen's interface: two tabs on top, a clear window in the middle where the 3D preview
/// turns on its stand, browse arrows at its sides, and one purchase card per item stacked at the bottom
/// (only the shown item's card is opaque).</summary>
internal static class ShopLayout
{
    // Panel insets on the 1080 × 1920 canvas: clear of the start button below and the gold counter above.
    public const float Margin = 40f;
    public const float PanelBottom = 600f;
    public const float PanelTop = 470f;

    private const float PanelHeight = 1920f - PanelBottom - PanelTop;
    private const float HeaderHeight = 130f;
    private const float CardHeight = 300f;

    /// <summary>Centre of the preview window as a fraction of the screen from the bottom left.</summary>
    public static Vector2 WindowCentre => new(0.5f, (PanelBottom + CardHeight + (PanelHeight - HeaderHeight - CardHeight) / 2f) / 1920f);

    public static readonly Color Selected = Color.White;
    public static readonly Color Unselected = Color.FromHex(0x8FA6D8);
    private static readonly Color TabBlue = Color.FromHex(0x2A55B8);
    private static readonly Color EquipBlue = Color.FromHex(0x3D7BFF);
    private static readonly Color EquipBlueDark = Color.FromHex(0x1C3D8F);

    public static void BuildFrame(ShopController shop, Transform panel)
    {
        UiImage header = Panel("Header", panel, Top, new Vector2(0, -HeaderHeight / 2f), new Vector2(1000, HeaderHeight), PanelBlue, 50, Navy);
        Transform h = header.Transform;
        shop.tab1 = Panel("Tab1", h, Center, new Vector2(-245, 0), new Vector2(470, 104), TabBlue, 46, Gold).Transform;
        shop.tab2 = Panel("Tab2", h, Center, new Vector2(245, 0), new Vector2(470, 104), TabBlue, 46, Gold).Transform;
        shop.Text1 = Tab(h, "CarsTab", -245, "CARS", () => shop.ChangeTab(0));
        shop.Text2 = Tab(h, "RoadsTab", 245, "ROADS", () => shop.ChangeTab(1));
        shop.Color1 = Selected;
        shop.Color2 = Unselected;

        float windowY = CardHeight + (PanelHeight - HeaderHeight - CardHeight) / 2f;
        shop.left = Arrow(panel, "Left", -410, windowY, "<", shop.Previous);
        shop.right = Arrow(panel, "Right", 410, windowY, ">", shop.Next);
        SceneObject page = Rect("Page", panel, Bottom, new Vector2(0, CardHeight + 36), new Vector2(200, 56));
        Image(page, Navy.WithAlpha(0.6f), 28);
        shop.pageText = Caption(page.Transform, "", 40, Color.White);
    }

    private static UiText Tab(Transform header, string name, float x, string caption, Action onClick)
    {
        SceneObject hit = Rect(name, header, Center, new Vector2(x, 0), new Vector2(470, 104));
        Image(hit, Color.Clear, raycast: true);
        hit.AddComponent<Button>().OnClick.AddListener(onClick);
        UiText text = Label("Caption", hit.Transform, Center, new Vector2(28, 2), new Vector2(300, 90), caption, 64, Selected);
        // The caption's first child: a small marker left of the word, coloured with it.
        SceneObject mark = Rect("Icon", text.Transform, Center, new Vector2(-150, 0), new Vector2(44, 44));
        Image(mark, Selected, 12);
        return text;
    }

    private static Transform Arrow(Transform panel, string name, float x, float y, string glyph, Action onClick)
    {
        SceneObject obj = Rect(name, panel, Bottom, new Vector2(x, y), new Vector2(130, 130));
        MakeButton(obj, Gold, GoldDark, 65, glyph, 90, onClick);
        return obj.Transform;
    }

    /// <summary>One card: icon and name on top, the buy button (or the equip toggle) below.</summary>
    public static FadeGroup Card<T>(Transform panel, string name, string kindLine, ToggleGroup group, out T card)
        where T : PurchaseCard, new()
    {
        UiImage bg = Panel(name, panel, Bottom, new Vector2(0, CardHeight / 2f), new Vector2(1000, CardHeight), PanelBlue, 50, Navy);
        SceneObject obj = bg.SceneObject;
        bg.RaycastTarget = true;
        Transform t = obj.Transform;

        SceneObject iconFrame = Rect("IconFrame", t, Center, new Vector2(-350, 10), new Vector2(230, 230));
        Image(iconFrame, Navy.WithAlpha(0.7f), 36);
        SceneObject icon = Rect("Preview", t, Center, new Vector2(-350, 10), new Vector2(206, 206));
        Image(icon, Color.White, 30);

        Label("ItemTitle", t, Center, new Vector2(120, 88), new Vector2(680, 84), "", 62, Color.White, TextAnchor.MiddleLeft);
        Label("Kind", t, Center, new Vector2(120, 34), new Vector2(680, 44), kindLine, 34, Cyan, TextAnchor.MiddleLeft, bold: false);

        // Equip toggle: "EQUIP" on blue while off, "EQUIPED" on green while on. Built before the buy button,
        // which lies over it (and takes the press) while the item is for sale.
        SceneObject toggleObj = Rect("Toggle", t, Center, new Vector2(120, -52), new Vector2(540, 116));
        Toggle toggle = toggleObj.AddComponent<Toggle>();
        toggle.Interactable = false;
        SceneObject body = Stretch("Background", toggleObj.Transform);
        Image(body, EquipBlue, 58, raycast: true);
        AddOutline(body, EquipBlueDark, 8);
        SceneObject check = Stretch("Checkmark", body.Transform);
        Image(check, PurchaseCard.BuyGreen, 58);
        AddOutline(check, GreenDark, 8);
        Caption(check.Transform, "EQUIP", 64, Color.White, Navy);
        toggle.Graphic = check;
        body.SetActive(false);

        // Buy button: the gold coin and the price on green; grey with the missing gold below when short.
        SceneObject buy = Rect("Btn_BuyGreen", t, Center, new Vector2(120, -52), new Vector2(540, 116));
        Button buyButton = MakeButton(buy, PurchaseCard.BuyGreen, GreenDark, 58, "", 0, null);
        Coin("Coin", buy.Transform, Center, new Vector2(-150, 0), 78);
        Label("Text", buy.Transform, Center, new Vector2(40, 2), new Vector2(300, 100), "0", 68, Color.White, TextAnchor.MiddleLeft, outline: GreenDark);
        UiText shortText = Label("Short", t, Center, new Vector2(120, -128), new Vector2(600, 44), "", 38, Color.FromHex(0xFFB36B));
        shortText.SceneObject.SetActive(false);

        card = obj.AddComponent<T>();
        card.TG = group;
        T c = card;
        toggle.OnValueChanged.AddListener(_ => c.ChangeToggleValue());
        buyButton.OnClick.AddListener(() =>
        {
            switch (c)
            {
                case SkinPurchaseSetup s:
                    s.PurchaseSkin();
                    break;
                case RoadPurchaseSetup r:
                    r.PurchaseRoad();
                    break;
            }
        });
        return Fade(obj, 0f, true);
    }
}
