using Platform;
using Platform.Scene;
using Platform.Storage;

/// <summary>Which car and road skins the player owns and which one of each is equipped, kept in the
/// preferences store under "Skin"+i and "Road"+i (0 not owned, 1 owned and equipped, 2 owned). Applies
/// the equipped car skin to the player's car and the shop, the equipped road skin to the shop and, when it
/// changes, to every road piece.</summary>
public class DataController : Behaviour
{
    public const int NotOwned = 0;
    public const int Equipped = 1;
    public const int Owned = 2;

    public int NumberOfSkins;
    public int[] PurchasedSkins = [];
    public int EquipedSkinNumber;
    public int NumberOfRoads;
    public int[] PurchasedRoads = [];
    public int EquipedRoadNumber;
    public PlayerCar? PC;
    public ShopController? SC;

    /// <summary>The catalogues, by item number.</summary>
    public Skins[] skins = [];
    public Roads[] roads = [];

    protected override void Awake() => LoadData();

    public void LoadData()
    {
        NumberOfSkins = Fit(ref PurchasedSkins, NumberOfSkins, skins.Length);
        NumberOfRoads = Fit(ref PurchasedRoads, NumberOfRoads, roads.Length);
        bool skinsMended = Read("Skin", PurchasedSkins, NumberOfSkins, "car skin");
        bool roadsMended = Read("Road", PurchasedRoads, NumberOfRoads, "road skin");
        if (NumberOfSkins > 0 && (GrantFree(PurchasedSkins, "car skin") | skinsMended))
        {
            SaveSkinsInfo();
        }
        if (NumberOfRoads > 0 && (GrantFree(PurchasedRoads, "road skin") | roadsMended))
        {
            SaveRoadsInfo();
        }
        EquipedSkin();
        EquipedRoad();
    }

    public void SaveData()
    {
        SaveSkinsInfo();
        SaveRoadsInfo();
    }

    public void SaveSkinsInfo()
    {
        Write("Skin", PurchasedSkins, NumberOfSkins);
        EquipedSkin();
    }

    public void SaveRoadsInfo()
    {
        Write("Road", PurchasedRoads, NumberOfRoads);
        EquipedRoad();
    }

    public void EquipedSkin()
    {
        EquipedSkinNumber = -1;
        int i = FirstEquipped(PurchasedSkins, NumberOfSkins);
        if (i < 0)
        {
            return;
        }
        EquipedSkinNumber = i;
        PC?.Activate(i);
        SC?.Activate(i);
        foreach (CarActivator deal in Engine.FindObjectsOfType<CarActivator>())
        {
            if (deal.main)
            {
                deal.KeepClearOf(i);
            }
        }
    }

    public void EquipedRoad()
    {
        int previous = EquipedRoadNumber;
        EquipedRoadNumber = -1;
        int i = FirstEquipped(PurchasedRoads, NumberOfRoads);
        if (i < 0)
        {
            return;
        }
        EquipedRoadNumber = i;
        SC?.ActivateRoad(i);
        if (i != previous)
        {
            foreach (RoadInfo piece in Engine.FindObjectsOfType<RoadInfo>())
            {
                piece.SetSkin(i);
            }
        }
    }

    public bool IsOwnedSkin(int i) => i >= 0 && i < NumberOfSkins && PurchasedSkins[i] != NotOwned;

    public bool IsOwnedRoad(int i) => i >= 0 && i < NumberOfRoads && PurchasedRoads[i] != NotOwned;

    private static int FirstEquipped(int[] codes, int count)
    {
        for (int i = 0; i < count && i < codes.Length; i++)
        {
            if (codes[i] == Equipped)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The item count: the catalogue's when there is one, else the scene's; the array at least that long.</summary>
    private static int Fit(ref int[] codes, int sceneCount, int catalogueCount)
    {
        int count = catalogueCount > 0 ? catalogueCount : Math.Max(0, sceneCount);
        if (codes.Length < count)
        {
            Array.Resize(ref codes, count);
        }
        return count;
    }

    /// <summary>Reads the stored codes; a code that is not 0, 1 or 2 and a second equipped item are mended
    /// (and reported by the return value, so the mended codes are written back).</summary>
    private static bool Read(string prefix, int[] codes, int count, string kind)
    {
        bool mended = false;
        int equipped = -1;
        for (int i = 0; i < count; i++)
        {
            int code = Preferences.GetInt(prefix + i);
            if (code is < NotOwned or > Owned)
            {
                // Nothing says what the damaged value was; keeping the item owned never takes a purchase away.
                Log.Warning($"saved {kind} code {prefix}{i} = {code} is not 0, 1 or 2; the {kind} is kept as owned");
                code = Owned;
                mended = true;
            }
            if (code == Equipped)
            {
                if (equipped >= 0)
                {
                    Log.Warning($"saved {kind}s {prefix}{equipped} and {prefix}{i} are both equipped; {prefix}{equipped} stays equipped");
                    code = Owned;
                    mended = true;
                }
                else
                {
                    equipped = i;
                }
            }
            codes[i] = code;
        }
        return mended;
    }

    /// <summary>Item 0 is free and owned from the first run; with nothing equipped, it is the equipped one.</summary>
    private static bool GrantFree(int[] codes, string kind)
    {
        bool changed = false;
        bool anyEquipped = FirstEquipped(codes, codes.Length) >= 0;
        if (codes[0] == NotOwned)
        {
            codes[0] = anyEquipped ? Owned : Equipped;
            changed = true;
        }
        else if (!anyEquipped)
        {
            Log.Warning($"no {kind} is equipped; equipping {kind} 0");
            codes[0] = Equipped;
            changed = true;
        }
        return changed;
    }

    // Only the catalogue's items are written: codes stored for items beyond it stay as they are, for a
    // catalogue that grows again.
    private static void Write(string prefix, int[] codes, int count)
    {
        for (int i = 0; i < count && i < codes.Length; i++)
        {
            Preferences.SetInt(prefix + i, codes[i]);
        }
        if (!Preferences.Save())
        {
            Log.Warning($"garage codes ({prefix}) could not be written to disk; they are kept for this run");
        }
    }
}
