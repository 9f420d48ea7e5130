/*
 * Checks what the shop puts on screen against the ownership data behind it. Most tests open a
 * seeded shop through ShopFixture, call the shop controller or a card directly, and then read the
 * previews, cards, texts and colours; where the shop updates per frame, a frame is run before
 * reading. The browsing test instead builds a bare shop in an engine of its own, so that it can
 * leave gaps in the lists. The last two tests cover the car's own body switch and the way from the
 * shop into a race.
 */
using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using static Game.Tests.Garage.ShopFixture;

namespace Game.Tests.Garage;

/// <summary>What the shop shows: its tabs, stands, cards and previews, browsing, and its race button.</summary>
public sealed class ShopScreenTests
{
    [Fact]
    public void Opening_shows_the_equipped_items_hides_the_car_and_tints_what_is_not_owned()
    {
        using RaceHarness race = OpenShopEquipping(skin: 6, road: 2);
        ShopController shop = Shop(race);
        Assert.False(shop.playerHolder!.SceneObject.ActiveSelf);
        // Opponents' name tags would float over the preview.
        Assert.Empty(race.Engine.FindObjectsOfType<NameTag>());
        // The shop opens on the equipped skin, not on the first one. Its card alone is opaque; the
        // rest are at alpha 0.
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
        // Two different cars are compared, each with its own paint, so the bound is loose: if the
        // owned paint's channels add up to 1.5, the tinted ones must stay below 2.0.
        Assert.True(tinted.R + tinted.G + tinted.B < owned.R + owned.G + owned.B + 0.5f);

        shop.ChangeTab(1);
        Assert.Equal(2, shop.currentRoad);
        Assert.True(shop.roadsHolder!.SceneObject.ActiveSelf);
        Assert.False(shop.myHolder!.SceneObject.ActiveSelf);
        // Changing the tab has to fade out the car cards too, the one just browsed to included, or
        // it would lie over the road card.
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
        // The first search counts hidden tags as well, this one only active ones, so equal counts
        // mean that no tag stayed hidden.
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
            // The projected point is in pixels with Y growing downwards, and Z is positive in
            // front of the camera.
            Vector3 at = cam.WorldToScreenPoint(holder.Position);
            Assert.True(at.Z > 0f, "the stand is behind the camera");
            Assert.Equal(shop.previewScreenPoint.X, at.X / w, 2);
            // The wanted point counts from the bottom, hence the flip: a stand 0.4 of the height
            // below the top edge reads as 0.6.
            Assert.Equal(shop.previewScreenPoint.Y, 1f - at.Y / h, 2);
            // Half a stand is measured along the camera's up axis, not the world's, so the
            // camera's tilt does not shorten it. The lower end has the larger Y, so subtracting
            // the upper end gives a positive share.
            Vector3 half = cam.Transform.Up * (shop.previewSize / 2f);
            float share = (cam.WorldToScreenPoint(holder.Position - half).Y - cam.WorldToScreenPoint(holder.Position + half).Y) / h;
            // Within a few percent: the stand stands off the screen's centre, seen a little obliquely.
            Assert.InRange(share, 0.97f * shop.previewScreenShare, 1.03f * shop.previewScreenShare);
            // Only the camera's heading counts: with Y dropped, a camera that looks down still
            // leaves the stand upright, which the next check asks for.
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
        // The stand is placed anew in the frame update, so one frame has to pass before it matches
        // the turned camera.
        race.Frames(1);
        AssertStand(shop.myHolder!);
        // The preview turns on its stand, by the unscaled clock.
        Transform car = shop.allCars[6]!;
        Quaternion before = car.LocalRotation;
        race.Frames(30);
        // The turn is speed times elapsed time, 30 frames of RaceHarness.Frame seconds each,
        // compared to one decimal place.
        Assert.Equal(shop.turnSpeed * 30f * RaceHarness.Frame, Rotation.Angle(before, car.LocalRotation), 1);

        shop.ChangeTab(1);
        race.Frames(1);
        Assert.Equal($"3 / {shop.allRoads.Count}", shop.pageText.Text);
        Assert.Equal((false, true), (shop.tab1.SceneObject.ActiveSelf, shop.tab2.SceneObject.ActiveSelf));
        AssertStand(shop.roadsHolder!);
        Transform road = shop.allRoads[2]!;
        before = road.LocalRotation;
        // Taken after the tab change, to show that a preview stops turning while the other tab is
        // open.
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

        // Checks one card against its ownership code. Not owned: the buy button shows with the
        // price, and the toggle is dead, its check part hidden and outside any group. Owned or
        // equipped: the button is gone and the toggle is live and in a group, on only for the
        // equipped item. With this setup skin 4 reads EQUIPED, skin 0 EQUIP, and skin 1 shows its
        // price.
        void AssertCard(Transform card, int code, string name, Platform.Rendering.Sprite? icon, int price)
        {
            string where = $"{card.Name}: ";
            // The card's name is put on both sides of the comparison, so a failure says which card
            // is wrong.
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
        // The expected codes are written out here instead of read from the data, so the purchase
        // itself is checked: road 5 becomes equipped, and road 3 drops from equipped to owned.
        AssertCard(shop.allShopsRoads[5]!.Transform, DataController.Equipped, dc.roads[5].RoadName, dc.roads[5].GetIcon, dc.roads[5].Price);
        AssertCard(shop.allShopsRoads[3]!.Transform, DataController.Owned, dc.roads[3].RoadName, dc.roads[3].GetIcon, dc.roads[3].Price);
    }

    [Fact]
    public void A_skin_not_owned_shows_dimmed_and_unlit_until_it_is_bought()
    {
        using RaceHarness race = OpenShop(5000);
        ShopController shop = Shop(race);
        // Inactive children are searched too, since the lights looked for may be switched off.
        // Single also demands exactly one renderer tagged Lights per car.
        SceneObject Glow(int i) => shop.allCars[i]!.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.SceneObject.Tag == "Lights").SceneObject;
        Material Paint(int i) => shop.allCars[i]!.GetComponentsInChildren<MeshRenderer>(true).First(r => r.SceneObject.Name == "Mesh").Materials[0];
        // The reference paint comes from the skin table, not from the preview, whose material may
        // already carry the tint.
        Color authored = CarSkins.All[DC(race).skins[7].Look].Paint;

        shop.Activate(7);
        Assert.False(Glow(7).ActiveSelf);
        // The dimmed paint is the authored one multiplied by the shop's tint; buying has to bring
        // back the exact authored colour, not a tinted copy of it.
        Assert.Equal(authored * shop.col, Paint(7).Color);

        SkinCard(race, 7).PurchaseSkin();
        Assert.True(Glow(7).ActiveSelf);
        Assert.Equal(authored, Paint(7).Color);

        // The hidden lights of one preview come back when another is shown.
        shop.Activate(8);
        Assert.False(Glow(8).ActiveSelf);
        shop.Activate(0);
        // Skin 8 is still not owned, and its preview is hidden again by now. ActiveSelf reads the
        // lights' own switch, so this holds although the car around them is off.
        Assert.True(Glow(8).ActiveSelf);
    }

    /// <summary>
    /// Entries 1 and 4 are empty. From 0 forwards, 1 is skipped and 2 shown; from 3 forwards, 4 is
    /// skipped and the step wraps to 0; from 0 backwards, the step wraps to 4, skips it and lands
    /// on 3.
    /// </summary>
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
            // An empty entry still gets a card, so previews and cards keep the same length and
            // share their index.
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
            // Next and Previous act on the list of the open tab, so the tab is set before the
            // starting entry is shown. Cars and roads must browse alike.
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
                // Only filled entries are checked: the target alone is active with its card
                // opaque, the others are hidden with theirs at 0.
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
        // This makes number 5 a valid index with nothing behind it; 99 lies past the end of the
        // list and -1 before its start. All three must end the same way.
        car.allCars[5] = null;
        foreach (int n in new[] { 5, 99, -1 })
        {
            car.Activate(n);
            Assert.All(car.allCars.Where(b => b != null), b => Assert.False(b!.SceneObject.ActiveSelf));
            // The controller keeps the collider it had, so a bad number does not leave it without
            // one.
            Assert.Same(col, pc.col);
        }
        // A good number afterwards still works: the body shows, and the controller gets the flame
        // and water trail emitters found under that very body.
        car.Activate(2);
        Assert.True(car.allCars[2]!.SceneObject.ActiveSelf);
        Assert.Same(car.allCars[2]!.Find("FX_FlameThrower")!.SceneObject.GetComponent<ParticleEmitter>(), pc.PS);
        Assert.Same(car.allCars[2]!.Find("WaterTrail")!.SceneObject.GetComponent<ParticleEmitter>(), pc.trail);
    }

    [Fact]
    public void The_shops_race_button_closes_the_shop_and_starts_the_countdown()
    {
        using RaceHarness race = OpenShop(0);
        // Gives the opening shop time until its button takes input, which is asserted before the
        // key press.
        race.Frames(40);
        // The search starts from ShopButtons because the menu's start button also has a child
        // named Race.
        Button race_ = race.Engine.Find("ShopButtons")!.Transform.Find("Race")!.SceneObject.GetComponent<Button>()!;
        Assert.True(UiSystem.IsInteractable(race_));
        // Enter presses it too: it is the shop's main button.
        race.Engine.Input.TapKey(Platform.Input.Key.Enter);
        race.Frames(1);
        Assert.Contains("Start event", race.Lines);
        // Closing is a fade, so both groups are waited for until nearly transparent, and the
        // buttons must also stop taking input, or they would catch taps meant for the race.
        Assert.True(race.Until(() => race.SC.shop.Alpha < 0.02f && race.SC.shopButtonsCanvas2.Alpha < 0.02f && !race.SC.shopButtonsCanvas2.BlocksInput, 120), "the shop stayed open");
        // The start event comes first and the level turns active only later, so up to 400 more
        // frames are allowed.
        Assert.True(race.Until(() => SceneController.levelActive, 400), "no GO! after RACE! in the shop");
    }
}
