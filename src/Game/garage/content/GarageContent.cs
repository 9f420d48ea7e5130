using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>The garage as the scene authors it: the catalogues, "DataController", the player's bodies for
/// every car skin, the shop's previews on their stands, its tabs, arrows and cards.</summary>
public static class GarageContent
{
    /// <summary>Builds the garage into the scene; call after the interface (it fills the shop panel).</summary>
    public static DataController Build(Engine engine, SceneController sc, SceneObject? player)
    {
        Skins[] skins = GarageCatalogue.LoadSkins();
        Roads[] roads = GarageCatalogue.LoadRoads();

        ColorController? colors = engine.FindObjectOfType<ColorController>();
        if (colors != null)
        {
            RoadSkinLooks.Apply(colors, roads);
        }

        PlayerCar? car = player?.GetComponentInChildren<PlayerCar>(true);
        if (car != null)
        {
            PlayerBodies(engine, car, skins);
        }

        var shopObj = engine.CreateObject("ShopController");
        ShopController shop = shopObj.AddComponent<ShopController>();
        shop.playerHolder = car?.Transform;
        shop.previewScreenPoint = ShopLayout.WindowCentre;
        shop.myHolder = Stand(engine, "ShopCars", Color.FromHex(0x2A55B8));
        shop.roadsHolder = Stand(engine, "ShopRoads", Color.FromHex(0x2A55B8));
        CarPreviews(engine, shop, car, skins);
        RoadPreviews(engine, shop, roads);

        var dcObj = engine.CreateObject("DataController");
        DataController dc = dcObj.AddComponent<DataController>();
        dc.skins = skins;
        dc.roads = roads;
        dc.NumberOfSkins = skins.Length;
        dc.NumberOfRoads = roads.Length;
        dc.PurchasedSkins = new int[skins.Length];
        dc.PurchasedRoads = new int[roads.Length];
        dc.PC = car;
        dc.SC = shop;
        shop.DC = dc;

        Transform panel = sc.shop.Transform;
        ShopLayout.BuildFrame(shop, panel);
        ToggleGroup skinGroup = new SceneObject("SkinToggles", panel).AddComponent<ToggleGroup>();
        ToggleGroup roadGroup = new SceneObject("RoadToggles", panel).AddComponent<ToggleGroup>();
        foreach (Skins s in skins)
        {
            shop.allShops.Add(ShopLayout.Card(panel, $"SkinCard{s.GetID}", $"{s.Body.ToUpperInvariant()} · CAR SKIN", skinGroup, out SkinPurchaseSetup card));
            card.skin = s;
        }
        foreach (Roads r in roads)
        {
            string kind = r.GetID <= 2 ? "COLOURED ROAD" : "ROAD SURFACE";
            shop.allShopsRoads.Add(ShopLayout.Card(panel, $"RoadCard{r.GetID}", kind, roadGroup, out RoadPurchaseSetup card));
            card.road = r;
        }
        sc.shopC = shop;
        return dc;
    }

    /// <summary>A body per car skin under the car's holder (skin 0's is the car's own).</summary>
    private static void PlayerBodies(Engine engine, PlayerCar car, Skins[] skins)
    {
        while (car.allCars.Count > skins.Length)
        {
            car.allCars.RemoveAt(car.allCars.Count - 1);
        }
        for (int i = 0; i < skins.Length; i++)
        {
            int look = skins[i].Look;
            if (look >= CarSkins.All.Count)
            {
                Log.Warning($"car skin {i} ('{skins[i].SkinName}') asks for body look {look}; there are {CarSkins.All.Count}, it shows the last");
                look = CarSkins.All.Count - 1;
            }
            if (CarSkins.All[look].Kind != skins[i].Body)
            {
                Log.Warning($"car skin {i} ('{skins[i].SkinName}') is sold as a {skins[i].Body} but its look {look} is a {CarSkins.All[look].Kind}");
            }
            if (i >= car.allCars.Count)
            {
                car.allCars.Add(PlayerCarContent.BuildBody(engine, car.Transform, look).Transform);
            }
        }
    }

    /// <summary>A holder with a round stand under where the previews turn; hidden until the shop opens.</summary>
    private static Transform Stand(Engine engine, string name, Color top)
    {
        SceneObject holder = engine.CreateObject(name);
        SceneObject stand = engine.CreateObject("Stand", holder.Transform);
        var m = new PlayerCarMesh(2);
        m.Cylinder(0, new Vector3(0, -0.2f, 0), Vec.Up, 2.7f, 0.4f, 40, 1);
        m.Cylinder(0, new Vector3(0, -0.55f, 0), Vec.Up, 2.3f, 0.3f, 40, 0);
        MeshRenderer mr = stand.AddComponent<MeshRenderer>();
        mr.Mesh = m.Build(name + " stand");
        mr.SharedMaterials = [new Material("stand rim", Color.FromHex(0xF4F6FA)), new Material("stand top", top)];
        holder.SetActive(false);
        return holder.Transform;
    }

    private static void CarPreviews(Engine engine, ShopController shop, PlayerCar? car, Skins[] skins)
    {
        for (int i = 0; i < skins.Length; i++)
        {
            Transform? body = car != null && i < car.allCars.Count ? car.allCars[i] : null;
            if (body == null)
            {
                shop.allCars.Add(null);
                continue;
            }
            var spot = engine.CreateObject($"Car{i}", shop.myHolder);
            SceneObject copy = engine.Instantiate(body.SceneObject, spot.Transform);
            copy.SetActive(true);
            copy.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
            copy.Transform.LocalRotation = Quaternion.Identity;
            StripForShow(copy);
            spot.Transform.LocalRotation = Rotation.Euler(0, 150f, 0);
            spot.SetActive(false);
            shop.allCars.Add(spot.Transform);
        }
    }

    /// <summary>A preview is for looking at: no colliders, no physics, no wheel or flame behaviour.</summary>
    private static void StripForShow(SceneObject copy)
    {
        foreach (Collider c in copy.GetComponentsInChildren<Collider>(true))
        {
            copy.Engine.Destroy(c);
        }
        foreach (PhysicsBody b in copy.GetComponentsInChildren<PhysicsBody>(true))
        {
            copy.Engine.Destroy(b);
        }
        foreach (ColliderController cc in copy.GetComponentsInChildren<ColliderController>(true))
        {
            copy.Engine.Destroy(cc);
        }
        foreach (Canon canon in copy.GetComponentsInChildren<Canon>(true))
        {
            copy.Engine.Destroy(canon);
        }
        foreach (ParticleEmitter e in copy.GetComponentsInChildren<ParticleEmitter>(true))
        {
            e.RateOverTime = 0f;
            e.RateOverDistance = 0f;
        }
        copy.Layer = Layers.Default;
    }

    /// <summary>A short tube section per road skin, dressed as the skin dresses the road.</summary>
    private static void RoadPreviews(Engine engine, ShopController shop, Roads[] roads)
    {
        // The templates are those of the last track built, which may be another engine's (a scene without a road).
        RoadInfo? source = TrackContent.Templates.TryGetValue("Tube_Perfect", out SceneObject? t) && t.Engine == engine && !t.IsDestroyed
            ? t.GetComponent<RoadInfo>()
            : null;
        MeshRenderer? sourceRenderer = source?.FindRenderer();
        if (source == null || sourceRenderer?.Mesh == null)
        {
            foreach (Roads _ in roads)
            {
                shop.allRoads.Add(null);
            }
            return;
        }
        // A short, wide section reads as a road at this size better than the whole long piece.
        var scale = new Vector3(0.11f, 0.11f, 0.055f);
        for (int i = 0; i < roads.Length; i++)
        {
            // Dressed on a template (which runs no lifecycle) so the preview keeps skin i whatever is equipped.
            SceneObject probe = engine.CreateTemplate($"RoadSkinProbe{i}");
            MeshRenderer pr = probe.AddComponent<MeshRenderer>();
            pr.Mesh = sourceRenderer.Mesh;
            pr.SharedMaterials = [.. sourceRenderer.SharedMaterials];
            RoadInfo info = probe.AddComponent<RoadInfo>();
            info.type = RoadInfo.RoadType.CylindricalRoad;
            info.extraEdgeMat2 = source.extraEdgeMat2;
            info.SetSkin(i);

            var spot = engine.CreateObject($"Road{i}", shop.roadsHolder);
            var piece = engine.CreateObject("Piece", spot.Transform);
            piece.Transform.LocalScale = scale;
            // The tube's axis runs 10 above its floor from its root forward: centre it on the stand.
            piece.Transform.LocalPosition = new Vector3(0, PieceMeshes.Radius * scale.Y, -40f * scale.Z);
            MeshRenderer mr = piece.AddComponent<MeshRenderer>();
            mr.Mesh = sourceRenderer.Mesh;
            mr.SharedMaterials = [.. pr.Materials];
            spot.Transform.LocalRotation = Rotation.Euler(0, 120f, 0);
            spot.SetActive(false);
            shop.allRoads.Add(spot.Transform);
            engine.Destroy(probe);
        }
    }
}
