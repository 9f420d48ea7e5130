/*
 * Drives the garage shop on a race harness and checks that a purchase or an equip shows up
 * consistently wherever it is kept. A test opens the shop with a chosen amount of gold, calls a
 * card's purchase method or flips its toggle, lets frames run where the cards need them, and then
 * compares the scene's gold, DataController's arrays, the stored integers and what the cards and
 * the car show. Items carry a code shared by memory and store: 0 is not owned, 1 is equipped, 2 is
 * owned but not equipped. Exactly one item of a kind may hold 1, so equipping one must turn the
 * former 1 into 2.
 */
using Game.Tests.RaceFlow;
using Platform.Physics;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Game.Tests.Garage.ShopFixture;

namespace Game.Tests.Garage;

/// <summary>Buying and equipping: gold spent, items owned and equipped, the cards reading right after.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// The margin is also the gold left after a successful purchase. Margin 0 proves that the exact
    /// price is enough, and −1 proves that one coin short is refused.
    /// </summary>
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
        // The price has to be known before the shop opens, because the starting gold is built from
        // it, so a separate harness supplies it.
        int price = new RaceHarness().Engine.Find("DataController")!.GetComponent<DataController>()!.skins[skin].Price;
        using RaceHarness race = OpenShop(price + margin);
        DataController dc = DC(race);
        // With a price of 0 the gold would be the same before and after, and the spending checks
        // below would prove nothing.
        Assert.True(price > 0);
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        Collider? colBefore = pc.col;

        SkinCard(race, skin).PurchaseSkin();
        race.Frames(1);

        // Only the car tab's card shows, though the purchase re-applied the road skin too.
        Assert.All(Shop(race).allShops, (g, i) => Assert.Equal(i == (bought ? skin : 0) ? 1f : 0f, g!.Alpha));
        // Input is checked apart from alpha, because an invisible road card that still blocked
        // input would take taps meant for the car card.
        Assert.All(Shop(race).allShopsRoads, g => Assert.False(g!.BlocksInput));
        if (bought)
        {
            // Starting gold is price + margin, so paying the price leaves the margin: 250 for the
            // first row, 0 for the exact-price rows. The stored amount must agree with the one in
            // the scene.
            Assert.Equal(margin, race.SC.gold);
            Assert.Equal(margin, TestStore.Int("Gold"));
            Assert.Equal(1, dc.PurchasedSkins[skin]);
            // Skin 0 was the equipped one, so it drops from 1 to 2 and stays owned.
            Assert.Equal(2, dc.PurchasedSkins[0]);
            Assert.Equal(1, TestStore.Int("Skin" + skin));
            Assert.Equal(2, TestStore.Int("Skin0"));
            Assert.Equal(skin, dc.EquipedSkinNumber);
            Transform body = ShownBody(race);
            Assert.Same(Car(race).allCars[skin], body);
            // The player's collider reference must follow the swap to the new body; otherwise it
            // would still point at the collider of the previous one.
            Assert.Same(body.Find("ColliderUniversal")!.SceneObject.GetComponent<Collider>(), pc.col);
            Assert.False(pc.shield!.SceneObject.ActiveSelf);
            Assert.Equal(margin.ToString(), race.SC.coinsText.Text);
            string unlock = Assert.Single(race.Lines, l => l.Contains("SkinUnlock - "));
            Assert.Contains($"skin_type: car, skin_name: {dc.skins[skin].SkinName}, skin_rarity: , unlock_type: gold", unlock);
        }
        else
        {
            // A refused purchase has to leave gold, ownership, the equipped number and the
            // collider as they were, in memory as well as in the store.
            Assert.Equal(price + margin, race.SC.gold);
            Assert.Equal(price + margin, TestStore.Int("Gold"));
            Assert.Equal(0, dc.PurchasedSkins[skin]);
            Assert.Equal(1, dc.PurchasedSkins[0]);
            Assert.Equal(0, TestStore.Int("Skin" + skin));
            Assert.Equal(0, dc.EquipedSkinNumber);
            Assert.Same(colBefore, pc.col);
            Assert.DoesNotContain(race.Lines, l => l.Contains("SkinUnlock - "));
        }
        // Holds on both paths: either the bought skin took over the single 1, or skin 0 kept it.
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
        // The text gives the shortfall, not the price: at a price of 400, a player holding 100
        // would read "NEED 300 MORE".
        Assert.Equal($"NEED {price - 100} MORE", missing.Text);
        Assert.Equal(price.ToString(), card.Transform.Find("Btn_BuyGreen/Text")!.SceneObject.GetComponent<UiText>()!.Text);
        Assert.False(card.Transform.Find("Toggle")!.GetChild(0).SceneObject.ActiveSelf);

        // Gold is set directly, with no purchase or tab change to prompt the card, so one frame
        // must be enough for it to notice. The amount equals the price, which makes this the
        // lowest gold that enables the button.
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
        // Tab 1 holds the road cards. The car skin is bought first, so the road purchase happens
        // with a non-default skin already equipped and must not undo it.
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
        // Assert.All passes on an empty list, so this count keeps the next check from succeeding
        // without having looked at a piece. Finish pieces were filtered out above and are not held
        // to the new skin.
        Assert.True(pieces.Count > 20);
        Assert.All(pieces, r => Assert.Equal(3, r.appliedSkin));
        RoadInfo tube = pieces.First(r => r.type == RoadInfo.RoadType.CylindricalRoad);
        // The road number indexes both the surfaces and the colours. Assert.Same demands the very
        // material object from the controller's array, not one that merely looks like it.
        Assert.Same(cc.surfaces[3], tube.FindRenderer()!.Materials[0]);
        Assert.Equal(cc.colors[3], OutlineControl.outlineMainColor);

        // The next race: a new scene, loaded from the store.
        SceneController before = race.SC;
        race.SC.RestartScene();
        // The old controller would satisfy a plain search at once, so the wait ends when a
        // different instance is found.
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
            // These values make skin 0 equipped and skins 2 and 5 owned, which gives the toggle
            // group three members to choose between.
            Preferences.SetInt("Skin0", 1);
            Preferences.SetInt("Skin2", 2);
            Preferences.SetInt("Skin5", 2);
        });
        DataController dc = DC(race);
        // The toggle is looked up again on each call, so a check reads its present state and not
        // one captured earlier.
        Toggle Toggle(int i) => SkinCard(race, i).Transform.Find("Toggle")!.SceneObject.GetComponent<Toggle>()!;
        string Label(int i) => SkinCard(race, i).Transform.Find("Toggle/Background/Checkmark/Text")!.SceneObject.GetComponent<UiText>()!.Text;
        Assert.Equal(("EQUIPED", "EQUIP", "EQUIP"), (Label(0), Label(2), Label(5)));
        Assert.True(Toggle(0).IsOn);

        Toggle(2).IsOn = true;
        // No frame runs in between, so setting IsOn must equip at once. Entry 0 went from 1 to 2,
        // entry 2 from 2 to 1, and skin 5 keeps its 2.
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

    /// <summary>After a purchase every card of the kind reads right at once: the bought one "EQUIPED" and on,
    /// the one equipped before "EQUIP" and off (its toggle was switched off through the group, unannounced).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_purchase_the_previously_equipped_card_reads_equip(bool roads)
    {
        using RaceHarness race = OpenShop(5000);
        // Both kinds of card are handled as PurchaseCard, so the same reads and expectations serve
        // skins and roads.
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
        // Item 0 must start on and labelled "EQUIPED"; without this the final check could pass on
        // a card that never changed.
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
}
