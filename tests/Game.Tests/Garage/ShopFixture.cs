using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.Storage;

namespace Game.Tests.Garage;

/// <summary>A race opened on the shop with a seeded store, and the shop's parts the tests read.</summary>
internal static class ShopFixture
{
    internal static RaceHarness OpenShop(int gold, Action? seedStore = null)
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
    internal static RaceHarness OpenShopEquipping(int skin, int road, int gold = 0) => OpenShop(gold, () =>
    {
        Preferences.SetInt("Skin0", DataController.Owned);
        Preferences.SetInt("Skin" + skin, DataController.Equipped);
        Preferences.SetInt("Road0", DataController.Owned);
        Preferences.SetInt("Road" + road, DataController.Equipped);
    });

    internal static DataController DC(RaceHarness race) => race.Engine.Find("DataController")!.GetComponent<DataController>()!;

    internal static ShopController Shop(RaceHarness race) => race.SC.shopC!;

    internal static SkinPurchaseSetup SkinCard(RaceHarness race, int i) => Shop(race).allShops[i]!.GetComponent<SkinPurchaseSetup>()!;

    internal static RoadPurchaseSetup RoadCard(RaceHarness race, int i) => Shop(race).allShopsRoads[i]!.GetComponent<RoadPurchaseSetup>()!;

    // The car's bodies sit under a holder the shop hides, so it is found from the car's root.
    internal static global::PlayerCar Car(RaceHarness race) =>
        race.Engine.FindObjectOfType<PlayerController>()!.GetComponentInChildren<global::PlayerCar>(true)!;

    internal static Transform ShownBody(RaceHarness race)
    {
        global::PlayerCar car = Car(race);
        return Assert.Single(car.allCars, b => b!.SceneObject.ActiveSelf)!;
    }
}
