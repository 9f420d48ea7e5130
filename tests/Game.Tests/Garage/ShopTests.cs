using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.Garage;

public sealed class ShopTests
{
    private static RaceHarness OpenShop(int gold, Action? seedStore = null)
    {
        var race = new RaceHarness(seedStore: () =>
        {
            Preferences.SetInt("Level", 2);
            Preferences.SetInt("Gold", gold);
            seedStore?.Invoke();
        });
        race.Frames(5);
        race.SC.OpenShop();
        race.Frames(2);
        return race;
    }

    /// <summary>The shop opened with the first skin and road owned, and another of each equipped.</summary>
    private static RaceHarness OpenShopEquipping(int skin, int road, int gold = 0) => OpenShop(gold, () =>
    {
        Preferences.SetInt("Skin0", DataController.Owned);
        Preferences.SetInt("Skin" + skin, DataController.Equipped);
        Preferences.SetInt("Road0", DataController.Owned);
        Preferences.SetInt("Road" + road, DataController.Equipped);
    });

    private static DataController DC(RaceHarness race) => race.Engine.Find("DataController")!.GetComponent<DataController>()!;

    private static ShopController Shop(RaceHarness race) => race.SC.shopC!;

    private static SkinPurchaseSetup SkinCard(RaceHarness race, int i) => Shop(race).allShops[i]!.GetComponent<SkinPurchaseSetup>()!;

    private static RoadPurchaseSetup RoadCard(RaceHarness race, int i) => Shop(race).allShopsRoads[i]!.GetComponent<RoadPurchaseSetup>()!;

    // The car's bodies sit under a holder the shop hides, so it is found from the car's root.
    private static global::PlayerCar Car(RaceHarness race) =>
        race.Engine.FindObjectOfType<PlayerController>()!.GetComponentInChildren<global::PlayerCar>(true)!;

    private static Transform ShownBody(RaceHarness race)
    {
        global::PlayerCar car = Car(race);
        return Assert.Single(car.allCars, b => b!.SceneObject.ActiveSelf)!;
    }

    public static TheoryData<int, int, bool> Purchases => new()
    {
        // skin, gold above (+) or below (−) its price, bought
        { 3, 250, true },
        { 3, 0, true },
        { 11, 0, true },
        { 3, -1, false },
        { 7, -300, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_a_car_skin_spends_its_price_equips_it_and_puts_it_on_the_car(int skin, int margin, bool bought)
    {
        int price = new RaceHarness().Engine.Find("DataController")!.GetComponent<DataController>()!.skins[skin].Price;
        using RaceHarness race = OpenShop(price + margin);
        DataController dc = DC(race);
        Assert.True(price > 0);
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        Collider? colBefore = pc.col;

        SkinCard(race, skin).PurchaseSkin();
        race.Frames(1);

        // Only the car tab's card shows, though the purchase re-applied the road skin too.
        Assert.All(Shop(race).allShops, (g, i) => Assert.Equal(i == (bought ? skin : 0) ? 1f : 0f, g!.Alpha));
        Assert.All(Shop(race).allShopsRoads, g => Assert.False(g!.BlocksInput));
        if (bought)
        {
            Assert.Equal(margin, race.SC.gold);
            Assert.Equal(margin, TestStore.Int("Gold"));
            Assert.Equal(1, dc.PurchasedSkins[skin]);
            Assert.Equal(2, dc.PurchasedSkins[0]);
            Assert.Equal(1, TestStore.Int("Skin" + skin));
            Assert.Equal(2, TestStore.Int("Skin0"));
            Assert.Equal(skin, dc.EquipedSkinNumber);
            Transform body = ShownBody(race);
            Assert.Same(Car(race).allCars[skin], body);
            Assert.Same(body.Find("ColliderUniversal")!.SceneObject.GetComponent<Collider>(), pc.col);
            Assert.False(pc.shield!.SceneObject.ActiveSelf);
            Assert.Equal(margin.ToString(), race.SC.coinsText.Text);
            string unlock = Assert.Single(race.Lines, l => l.Contains("SkinUnlock - "));
            Assert.Contains($"skin_type: car, skin_name: {dc.skins[skin].SkinName}, skin_rarity: , unlock_type: gold", unlock);
        }
        else
        {
            Assert.Equal(price + margin, race.SC.gold);
            Assert.Equal(price + margin, TestStore.Int("Gold"));
            Assert.Equal(0, dc.PurchasedSkins[skin]);
            Assert.Equal(1, dc.PurchasedSkins[0]);
            Assert.Equal(0, TestStore.Int("Skin" + skin));
            Assert.Equal(0, dc.EquipedSkinNumber);
            Assert.Same(colBefore, pc.col);
            Assert.DoesNotContain(race.Lines, l => l.Contains("SkinUnlock - "));
        }
        Assert.Single(dc.PurchasedSkins, c => c == 1);
    }

    [Fact]
    public void A_buy_button_the_player_cannot_pay_is_greyed_and_says_what_is_missing()
    {
        using RaceHarness race = OpenShop(100);
        SkinPurchaseSetup card = SkinCard(race, 1);
        int price = DC(race).skins[1].Price;
        Button buy = card.Transform.Find("Btn_BuyGreen")!.SceneObject.GetComponent<Button>()!;
        UiText missing = card.Transform.Find("Short")!.SceneObject.GetComponent<UiText>()!;
        Assert.False(buy.Interactable);
        Assert.Equal(PurchaseCard.BuyGrey, buy.TargetGraphic!.Color);
        Assert.True(missing.SceneObject.ActiveSelf);
        Assert.Equal($"NEED {price - 100} MORE", missing.Text);
        Assert.Equal(price.ToString(), card.Transform.Find("Btn_BuyGreen/Text")!.SceneObject.GetComponent<UiText>()!.Text);
        Assert.False(card.Transform.Find("Toggle")!.GetChild(0).SceneObject.ActiveSelf);

        race.SC.gold = price;
        race.Frames(1);
        Assert.True(buy.Interactable);
        Assert.Equal(PurchaseCard.BuyGreen, buy.TargetGraphic!.Color);
        Assert.False(missing.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Buying_a_road_skin_re_dresses_every_piece_and_the_next_race_shows_both_purchases()
    {
        using RaceHarness race = OpenShop(5000);
        DataController dc = DC(race);
        ShopController shop = Shop(race);
        ColorController cc = race.Engine.FindObjectOfType<ColorController>()!;
        SkinCard(race, 4).PurchaseSkin();
        shop.ChangeTab(1);
        race.Frames(1);
        RoadPurchaseSetup road = RoadCard(race, 3);
        road.PurchaseRoad();
        race.Frames(1);
        // The purchase re-applied the car skin too: on the road tab no car card shows or takes a tap.
        Assert.All(shop.allShops, g => Assert.True(g!.Alpha == 0f && !g.BlocksInput));
        Assert.Single(shop.allShopsRoads, g => g!.Alpha == 1f);

        // Bought once: a second purchase of an owned item charges nothing and changes nothing.
        int gold = race.SC.gold;
        road.PurchaseRoad();
        SkinCard(race, 4).PurchaseSkin();
        race.Frames(1);
        Assert.Equal(gold, race.SC.gold);
        Assert.Equal(gold, TestStore.Int("Gold"));

        Assert.Equal(1, TestStore.Int("Road3"));
        Assert.Equal(2, TestStore.Int("Road0"));
        Assert.Equal(3, dc.EquipedRoadNumber);
        // Each sale reported with its own kind, as the report documents it: "car" or "road".
        string[] unlocks = [.. race.Lines.Where(l => l.Contains("SkinUnlock - "))];
        Assert.Equal(2, unlocks.Length);  // and none for the second tries
        Assert.Contains($"skin_type: car, skin_name: {dc.skins[4].SkinName},", unlocks[0]);
        Assert.Contains($"skin_type: road, skin_name: {dc.roads[3].RoadName},", unlocks[1]);
        List<RoadInfo> pieces = [.. race.Engine.FindObjectsOfType<RoadInfo>().Where(r => r.type != RoadInfo.RoadType.Finish)];
        Assert.True(pieces.Count > 20);
        Assert.All(pieces, r => Assert.Equal(3, r.appliedSkin));
        RoadInfo tube = pieces.First(r => r.type == RoadInfo.RoadType.CylindricalRoad);
        Assert.Same(cc.surfaces[3], tube.FindRenderer()!.Materials[0]);
        Assert.Equal(cc.colors[3], OutlineControl.outlineMainColor);

        // The next race: a new scene, loaded from the store.
        SceneController before = race.SC;
        race.SC.RestartScene();
        Assert.True(race.Until(() => race.Engine.FindObjectOfType<SceneController>() is { } sc && sc != before, 200));
        race.Frames(2);
        Assert.Same(Car(race).allCars[4], ShownBody(race));
        Assert.All(race.Engine.FindObjectsOfType<RoadInfo>().Where(r => r.type != RoadInfo.RoadType.Finish),
            r => Assert.Equal(3, r.appliedSkin));
    }

    [Fact]
    public void The_equip_toggles_of_a_kind_keep_exactly_one_item_equipped()
    {
        using RaceHarness race = OpenShop(0, () =>
        {
            Preferences.SetInt("Skin0", 1);
            Preferences.SetInt("Skin2", 2);
            Preferences.SetInt("Skin5", 2);
        });
        DataController dc = DC(race);
        Toggle Toggle(int i) => SkinCard(race, i).Transform.Find("Toggle")!.SceneObject.GetComponent<Toggle>()!;
        string Label(int i) => SkinCard(race, i).Transform.Find("Toggle/Background/Checkmark/Text")!.SceneObject.GetComponent<UiText>()!.Text;
        Assert.Equal(("EQUIPED", "EQUIP", "EQUIP"), (Label(0), Label(2), Label(5)));
        Assert.True(Toggle(0).IsOn);

        Toggle(2).IsOn = true;
        Assert.Equal([2, 0, 1, 0, 0, 2], dc.PurchasedSkins[..6]);
        Assert.Equal(("EQUIP", "EQUIPED"), (Label(0), Label(2)));
        Assert.Equal(2, dc.EquipedSkinNumber);
        Assert.Equal(1, TestStore.Int("Skin2"));
        Assert.Equal(2, TestStore.Int("Skin0"));
        Assert.Same(Car(race).allCars[2], ShownBody(race));

        // The last one on cannot be switched off.
        Toggle(2).IsOn = false;
        Assert.True(Toggle(2).IsOn);
        Assert.Equal(2, dc.EquipedSkinNumber);

        Toggle(5).IsOn = true;
        race.Frames(1);
        Assert.Single(dc.PurchasedSkins, c => c == 1);
        Assert.Equal(5, dc.EquipedSkinNumber);
        Assert.False(Toggle(2).IsOn);
        Assert.Equal("EQUIP", Label(2));

        // A card of an item not owned keeps its toggle hidden and out of the group.
        Assert.Null(Toggle(1).Group);
        Assert.False(Toggle(1).Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opening_shows_the_equipped_items_hides_the_car_and_tints_what_is_not_owned()
    {
        using RaceHarness race = OpenShopEquipping(skin: 6, road: 2);
        ShopController shop = Shop(race);
        Assert.False(shop.playerHolder!.SceneObject.ActiveSelf);
        // Opponents' name tags would float over the preview.
        Assert.Empty(race.Engine.FindObjectsOfType<NameTag>());
        Assert.Equal(6, shop.current);
        Assert.True(shop.allCars[6]!.SceneObject.ActiveSelf);
        Assert.Equal(1f, shop.allShops[6]!.Alpha);
        Assert.True(shop.allShops[6]!.BlocksInput);
        Assert.All(shop.allShops.Where((_, i) => i != 6), g => Assert.Equal(0f, g!.Alpha));

        Color PaintOf(int i) => shop.allCars[i]!.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.Name == "Mesh").Materials[0].Color;
        Color owned = PaintOf(6);
        shop.Next();
        Assert.Equal(7, shop.current);
        Color tinted = PaintOf(7);
        Assert.True(tinted.R + tinted.G + tinted.B < owned.R + owned.G + owned.B + 0.5f);

        shop.ChangeTab(1);
        Assert.Equal(2, shop.currentRoad);
        Assert.True(shop.roadsHolder!.SceneObject.ActiveSelf);
        Assert.False(shop.myHolder!.SceneObject.ActiveSelf);
        Assert.All(shop.allShops, g => Assert.Equal(0f, g!.Alpha));
        Assert.Equal(1f, shop.allShopsRoads[2]!.Alpha);
        Assert.Equal(shop.Color1, shop.Text2!.Color);
        Assert.Equal(shop.Color2, shop.Text1!.Color);

        race.SC.CloseShop();
        Assert.True(shop.playerHolder.SceneObject.ActiveSelf);
        Assert.False(shop.roadsHolder.SceneObject.ActiveSelf);
        Assert.False(shop.myHolder.SceneObject.ActiveSelf);
        // Back in the menu the tags stay away (they would lie over the name field) until the race starts.
        Assert.Empty(race.Engine.FindObjectsOfType<NameTag>());
        race.StartRace();
        NameTag[] all = race.Engine.FindObjectsOfType<NameTag>(includeInactive: true);
        Assert.NotEmpty(all);
        Assert.Equal(all.Length, race.Engine.FindObjectsOfType<NameTag>().Length);
    }

    [Fact]
    public void Each_tab_shows_its_page_and_its_tab_and_its_stand_floats_where_the_screen_shows_it_turning()
    {
        using RaceHarness race = OpenShopEquipping(skin: 6, road: 2);
        ShopController shop = Shop(race);
        Camera cam = Camera.Main!;
        float w = race.Engine.Screen.Width, h = race.Engine.Screen.Height;

        // The stand at the screen point (fractions from the bottom left), a stand's height filling the share.
        void AssertStand(Transform holder)
        {
            Vector3 at = cam.WorldToScreenPoint(holder.Position);
            Assert.True(at.Z > 0f, "the stand is behind the camera");
            Assert.Equal(shop.previewScreenPoint.X, at.X / w, 2);
            Assert.Equal(shop.previewScreenPoint.Y, 1f - at.Y / h, 2);
            Vector3 half = cam.Transform.Up * (shop.previewSize / 2f);
            float share = (cam.WorldToScreenPoint(holder.Position - half).Y - cam.WorldToScreenPoint(holder.Position + half).Y) / h;
            // Within a few percent: the stand stands off the screen's centre, seen a little obliquely.
            Assert.InRange(share, 0.97f * shop.previewScreenShare, 1.03f * shop.previewScreenShare);
            Vector3 flat = Vector3.Normalize(cam.Transform.Forward with { Y = 0f });
            Assert.True(Vec.Angle(holder.Forward, flat) < 0.5f, $"the stand faces {holder.Forward}, the camera looks along {flat}");
            Assert.True(Vec.Angle(holder.Up, Vec.Up) < 0.5f);
        }

        // Cars: its page of the car list, its tab bright and its button shown.
        Assert.Equal($"7 / {shop.allCars.Count}", shop.pageText!.Text);
        Assert.Equal((shop.Color1, shop.Color2), (shop.Text1!.Color, shop.Text2!.Color));
        Assert.Equal((true, false), (shop.tab1!.SceneObject.ActiveSelf, shop.tab2!.SceneObject.ActiveSelf));
        AssertStand(shop.myHolder!);
        // The camera turns a little: the stand follows it.
        cam.Transform.Rotation = Rotation.Euler(8f, 15f, 0f) * cam.Transform.Rotation;
        race.Frames(1);
        AssertStand(shop.myHolder!);
        // The preview turns on its stand, by the unscaled clock.
        Transform car = shop.allCars[6]!;
        Quaternion before = car.LocalRotation;
        race.Frames(30);
        Assert.Equal(shop.turnSpeed * 30f * RaceHarness.Frame, Rotation.Angle(before, car.LocalRotation), 1);

        shop.ChangeTab(1);
        race.Frames(1);
        Assert.Equal($"3 / {shop.allRoads.Count}", shop.pageText.Text);
        Assert.Equal((false, true), (shop.tab1.SceneObject.ActiveSelf, shop.tab2.SceneObject.ActiveSelf));
        AssertStand(shop.roadsHolder!);
        Transform road = shop.allRoads[2]!;
        before = road.LocalRotation;
        Quaternion carStill = car.LocalRotation;
        race.Frames(15);
        Assert.Equal(shop.turnSpeed * 15f * RaceHarness.Frame, Rotation.Angle(before, road.LocalRotation), 1);
        Assert.Equal(carStill, car.LocalRotation);

        shop.ChangeTab(0);
        Assert.Equal((shop.Color1, shop.Color2), (shop.Text1.Color, shop.Text2.Color));
        Assert.Equal((true, false), (shop.tab1.SceneObject.ActiveSelf, shop.tab2.SceneObject.ActiveSelf));
        Assert.Equal($"7 / {shop.allCars.Count}", shop.pageText.Text);
    }

    [Fact]
    public void Every_card_shows_its_item_and_either_its_price_for_sale_or_its_equip_toggle_once_owned()
    {
        using RaceHarness race = OpenShopEquipping(skin: 4, road: 3, gold: 100000);
        DataController dc = DC(race);
        ShopController shop = Shop(race);

        void AssertCard(Transform card, int code, string name, Platform.Rendering.Sprite? icon, int price)
        {
            string where = $"{card.Name}: ";
            Assert.Equal(where + name, where + card.Find("ItemTitle")!.SceneObject.GetComponent<UiText>()!.Text);
            Assert.Same(icon, card.Find("Preview")!.SceneObject.GetComponent<UiImage>()!.Sprite);
            Transform buy = card.Find("Btn_BuyGreen")!;
            Toggle toggle = card.Find("Toggle")!.SceneObject.GetComponent<Toggle>()!;
            Transform check = toggle.Transform.GetChild(0);
            bool owned = code != DataController.NotOwned;
            Assert.Equal(where + !owned, where + buy.SceneObject.ActiveSelf);
            Assert.Equal(where + owned, where + toggle.Interactable);
            Assert.Equal(where + owned, where + check.SceneObject.ActiveSelf);
            Assert.Equal(where + owned, where + (toggle.Group != null));
            if (owned)
            {
                Assert.False(card.Find("Short")!.SceneObject.ActiveSelf);
                bool on = code == DataController.Equipped;
                Assert.Equal(where + on, where + toggle.IsOn);
                Assert.Equal(where + (on ? "EQUIPED" : "EQUIP"), where + check.Find("Checkmark/Text")!.SceneObject.GetComponent<UiText>()!.Text);
            }
            else
            {
                Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), buy.Find("Text")!.SceneObject.GetComponent<UiText>()!.Text);
            }
        }

        for (int i = 0; i < shop.allShops.Count; i++)
        {
            AssertCard(shop.allShops[i]!.Transform, dc.PurchasedSkins[i], dc.skins[i].SkinName, dc.skins[i].GetIcon, dc.skins[i].Price);
        }
        shop.ChangeTab(1);
        race.Frames(1);
        for (int i = 0; i < shop.allShopsRoads.Count; i++)
        {
            AssertCard(shop.allShopsRoads[i]!.Transform, dc.PurchasedRoads[i], dc.roads[i].RoadName, dc.roads[i].GetIcon, dc.roads[i].Price);
        }

        // Bought, a card turns into an owned one: buy button gone, toggle on; the card equipped before follows.
        RoadCard(race, 5).PurchaseRoad();
        race.Frames(1);
        AssertCard(shop.allShopsRoads[5]!.Transform, DataController.Equipped, dc.roads[5].RoadName, dc.roads[5].GetIcon, dc.roads[5].Price);
        AssertCard(shop.allShopsRoads[3]!.Transform, DataController.Owned, dc.roads[3].RoadName, dc.roads[3].GetIcon, dc.roads[3].Price);
    }

    [Fact]
    public void A_skin_not_owned_shows_dimmed_and_unlit_until_it_is_bought()
    {
        using RaceHarness race = OpenShop(5000);
        ShopController shop = Shop(race);
        SceneObject Glow(int i) => shop.allCars[i]!.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.SceneObject.Tag == "Lights").SceneObject;
        Material Paint(int i) => shop.allCars[i]!.GetComponentsInChildren<MeshRenderer>(true).First(r => r.SceneObject.Name == "Mesh").Materials[0];
        Color authored = CarSkins.All[DC(race).skins[7].Look].Paint;

        shop.Activate(7);
        Assert.False(Glow(7).ActiveSelf);
        Assert.Equal(authored * shop.col, Paint(7).Color);

        SkinCard(race, 7).PurchaseSkin();
        Assert.True(Glow(7).ActiveSelf);
        Assert.Equal(authored, Paint(7).Color);

        // The hidden lights of one preview come back when another is shown.
        shop.Activate(8);
        Assert.False(Glow(8).ActiveSelf);
        shop.Activate(0);
        Assert.True(Glow(8).ActiveSelf);
    }

    public static TheoryData<int, int, int> Browsing => new()
    {
        // from, step, to, over previews [a, -, b, c, -]
        { 0, +1, 2 },
        { 2, +1, 3 },
        { 3, +1, 0 },
        { 0, -1, 3 },
        { 2, -1, 0 },
        { 3, -1, 2 },
    };

    [Theory]
    [MemberData(nameof(Browsing))]
    public void Browsing_wraps_both_ways_and_skips_empty_entries(int from, int step, int to)
    {
        var e = new Engine();
        ShopController shop = null!;
        e.RegisterScene(0, en =>
        {
            shop = en.CreateObject("Shop").AddComponent<ShopController>();
            foreach (bool filled in new[] { true, false, true, true, false })
            {
                shop.allCars.Add(filled ? en.CreateObject("Car").Transform : null);
                shop.allShops.Add(en.CreateObject("Card").AddComponent<FadeGroup>());
                shop.allRoads.Add(filled ? en.CreateObject("Road").Transform : null);
                shop.allShopsRoads.Add(en.CreateObject("RoadCard").AddComponent<FadeGroup>());
            }
        });
        e.LoadScene(0);
        foreach (int tab in new[] { 0, 1 })
        {
            shop.tab = tab;
            if (tab == 0)
            {
                shop.Activate(from);
            }
            else
            {
                shop.ActivateRoad(from);
            }
            if (step > 0)
            {
                shop.Next();
            }
            else
            {
                shop.Previous();
            }
            Assert.Equal(to, tab == 0 ? shop.current : shop.currentRoad);
            List<Transform?> previews = tab == 0 ? shop.allCars : shop.allRoads;
            List<FadeGroup?> cards = tab == 0 ? shop.allShops : shop.allShopsRoads;
            for (int i = 0; i < previews.Count; i++)
            {
                if (previews[i] != null)
                {
                    Assert.Equal(i == to, previews[i]!.SceneObject.ActiveSelf);
                    Assert.Equal(i == to ? 1f : 0f, cards[i]!.Alpha);
                }
            }
        }
    }

    [Fact]
    public void A_body_number_without_a_body_hides_every_body_and_wires_nothing()
    {
        using var race = new RaceHarness();
        race.Frames(2);
        global::PlayerCar car = Car(race);
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        Collider? col = pc.col;
        car.allCars[5] = null;
        foreach (int n in new[] { 5, 99, -1 })
        {
            car.Activate(n);
            Assert.All(car.allCars.Where(b => b != null), b => Assert.False(b!.SceneObject.ActiveSelf));
            Assert.Same(col, pc.col);
        }
        car.Activate(2);
        Assert.True(car.allCars[2]!.SceneObject.ActiveSelf);
        Assert.Same(car.allCars[2]!.Find("FX_FlameThrower")!.SceneObject.GetComponent<ParticleEmitter>(), pc.PS);
        Assert.Same(car.allCars[2]!.Find("WaterTrail")!.SceneObject.GetComponent<ParticleEmitter>(), pc.trail);
    }

    /// <summary>After a purchase every card of the kind reads right at once: the bought one "EQUIPED" and on,
    /// the one equipped before "EQUIP" and off (its toggle was switched off through the group, unannounced).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_purchase_the_previously_equipped_card_reads_equip(bool roads)
    {
        using RaceHarness race = OpenShop(5000);
        PurchaseCard Card(int i) => roads ? RoadCard(race, i) : SkinCard(race, i);
        (bool On, string Label) Read(int i)
        {
            Transform toggle = Card(i).Transform.Find("Toggle")!;
            return (toggle.SceneObject.GetComponent<Toggle>()!.IsOn,
                toggle.Find("Background/Checkmark/Text")!.SceneObject.GetComponent<UiText>()!.Text);
        }
        if (roads)
        {
            Shop(race).ChangeTab(1);
            race.Frames(2);
        }
        Assert.Equal((true, "EQUIPED"), Read(0));
        if (roads)
        {
            RoadCard(race, 2).PurchaseRoad();
        }
        else
        {
            SkinCard(race, 3).PurchaseSkin();
        }
        race.Frames(1);
        Assert.Equal((true, "EQUIPED"), Read(roads ? 2 : 3));
        Assert.Equal((false, "EQUIP"), Read(0));
    }

    [Fact]
    public void The_shops_race_button_closes_the_shop_and_starts_the_countdown()
    {
        using RaceHarness race = OpenShop(0);
        race.Frames(40);
        Button race_ = race.Engine.Find("ShopButtons")!.Transform.Find("Race")!.SceneObject.GetComponent<Button>()!;
        Assert.True(UiSystem.IsInteractable(race_));
        // Enter presses it too: it is the shop's main button.
        race.Engine.Input.TapKey(Platform.Input.Key.Enter);
        race.Frames(1);
        Assert.Contains("Start event", race.Lines);
        Assert.True(race.Until(() => race.SC.shop.Alpha < 0.02f && race.SC.shopButtonsCanvas2.Alpha < 0.02f && !race.SC.shopButtonsCanvas2.BlocksInput, 120), "the shop stayed open");
        Assert.True(race.Until(() => SceneController.levelActive, 400), "no GO! after RACE! in the shop");
    }
}
