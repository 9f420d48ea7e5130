/*
 * Plays one visit to the shop through taps on the centres of its controls, with the interface laid
 * out in a 540 by 960 window. The steps build on each other: the skin bought first leaves the gold
 * that the road purchase later meets, and the toggle taps rely on that skin being equipped.
 * Results are read both from the live controllers and from the store.
 */
using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.Garage;

/// <summary>The shop driven by taps, as a player would use it.</summary>
public sealed class ShopPointerTests
{
    private static void Tap(RaceHarness race, SceneObject obj)
    {
        race.Hand.Tap(race.CenterOf(obj));
    }

    [Fact]
    public void Taps_open_the_shop_browse_buy_and_equip()
    {
        using var race = new RaceHarness(e =>
        {
            e.GetModule<UiSystem>();
            GameScene.Build(e);
        }, () =>
        {
            Preferences.SetInt("Level", 2);
            Preferences.SetInt("Gold", 1000);
        });
        race.Engine.Screen.Width = 540;
        race.Engine.Screen.Height = 960;
        // The cover has to be gone before the first tap; the wait gives up after 120 frames.
        Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120));
        Tap(race, race.SC.shopB.SceneObject);
        race.Frames(20);
        ShopController shop = race.SC.shopC!;
        DataController dc = race.Engine.Find("DataController")!.GetComponent<DataController>()!;

        Tap(race, shop.right!.SceneObject);
        Tap(race, shop.right!.SceneObject);
        Assert.Equal(2, shop.current);
        Tap(race, shop.allShops[2]!.Transform.Find("Btn_BuyGreen")!.SceneObject);
        Assert.Equal(1000 - dc.skins[2].Price, race.SC.gold);
        // The store holds 1 for the equipped item and 2 for one that is owned only, so buying also
        // equips. Equipping skin 0 below turns this 1 into a 2.
        Assert.Equal(1, TestStore.Int("Skin2"));

        // Back to the free skin and equip it again with its toggle.
        Tap(race, shop.left!.SceneObject);
        Tap(race, shop.left!.SceneObject);
        Assert.Equal(0, shop.current);
        Tap(race, shop.allShops[0]!.Transform.Find("Toggle/Background")!.SceneObject);
        Assert.Equal((1, 2), (TestStore.Int("Skin0"), TestStore.Int("Skin2")));
        // A second tap on a toggle that is already on must not leave the player without a skin.
        Tap(race, shop.allShops[0]!.Transform.Find("Toggle/Background")!.SceneObject);
        Assert.Equal(0, dc.EquipedSkinNumber);

        Tap(race, shop.Text2!.Transform.Parent!.SceneObject);
        Assert.Equal(1, shop.tab);
        // The road page starts at 0, so one step left wraps round to the last road.
        Tap(race, shop.left!.SceneObject);
        Assert.Equal(dc.roads.Length - 1, shop.currentRoad);
        // This purchase must not go through: the store still reads 0 and the gold stays at what
        // the skin left.
        Tap(race, shop.allShopsRoads[shop.currentRoad]!.Transform.Find("Btn_BuyGreen")!.SceneObject);
        Assert.Equal(0, TestStore.Int("Road" + shop.currentRoad));
        Assert.Equal(1000 - dc.skins[2].Price, race.SC.gold);

        Tap(race, race.SC.shopButtonsCanvas2.Transform.Find("Back")!.SceneObject);
        Assert.True(shop.playerHolder!.SceneObject.ActiveSelf);
        // The car is back at once, while the shop's own object may take up to 60 frames to switch
        // off.
        Assert.True(race.Until(() => !race.SC.shop.SceneObject.ActiveSelf, 60));
    }
}
