/*
 * Runs the shop's two tabs and their turning previews. Open starts on the car tab and swaps the
 * player's holder for the stand; Close reverses that. ChangeTab and the arrows, through Step, end
 * in Activate or ActivateRoad, which record the current number and switch previews and cards.
 * Previews and cards are matched by list index, which is also the item number, so the lists must
 * keep the same order. LateUpdate keeps the visible stand in front of the camera.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>The shop screen: a car tab and a road tab, each showing one item at a time as a 3D preview
/// turning on its stand with its purchase card; the arrows browse with wrap-around.</summary>
public class ShopController : Behaviour
{
    public Transform? playerHolder;
    public Transform? myHolder;
    public Transform? roadsHolder;
    public Transform? left;
    public Transform? right;
    public Transform? tab1;
    public Transform? tab2;
    public UiText? Text1;
    public UiText? Text2;
    public Color Color1 = Color.White;
    public Color Color2 = Color.Gray;
    public List<Transform?> allCars = [];
    public List<FadeGroup?> allShops = [];
    public List<FadeGroup?> allShopsRoads = [];
    public List<Transform?> allRoads = [];
    public int current = -1;
    public int currentRoad = -1;
    public DataController? DC;
    public Color col = new(0.45f, 0.48f, 0.6f);
    public int tab;

    /// <summary>Degrees per second the preview turns on its stand.</summary>
    public float turnSpeed = 40f;

    /// <summary>Shows "3 / 9" under the preview.</summary>
    public UiText? pageText;

    /// <summary>Where the previews stand: on the ray through this point of the screen (fractions from the
    /// bottom left), as far from the camera as makes a stand of <see cref="previewSize"/> units fill
    /// <see cref="previewScreenShare"/> of the screen's height, whatever the camera's field of view.</summary>
    public Vector2 previewScreenPoint = new(0.5f, 0.55f);
    public float previewSize = 5.4f;
    public float previewScreenShare = 0.36f;

    /// <summary>Opponents' name tags hidden while the shop is open (they would float over the preview).</summary>
    [NonSerialized] private readonly HiddenTags hiddenTags = new();

    /// <summary>
    /// Each renderer's material colours as they were before its first tint; every later tint starts
    /// from these, so tints do not pile up.
    /// </summary>
    [NonSerialized] private readonly Dictionary<MeshRenderer, Color[]> authoredColors = [];
    /// <summary>
    /// Only the lights that Activate itself switched off, so that RestoreLights does not switch on
    /// one that was already dark.
    /// </summary>
    [NonSerialized] private readonly List<SceneObject> hiddenLights = [];

    public void Open()
    {
        ChangeTab(0);
        myHolder?.SceneObject.SetActive(true);
        playerHolder?.SceneObject.SetActive(false);
        hiddenTags.Hide(Engine);
    }

    /// <summary>
    /// Hides both stands, since either tab may be on show.
    /// </summary>
    public void Close()
    {
        myHolder?.SceneObject.SetActive(false);
        roadsHolder?.SceneObject.SetActive(false);
        playerHolder?.SceneObject.SetActive(true);
        hiddenTags.Restore();
    }

    public void ChangeTab(int n)
    {
        // Set first, because Activate, ActivateRoad and ShowPage read it to decide which card and
        // page number to show.
        tab = n;
        if (n == 1)
        {
            roadsHolder?.SceneObject.SetActive(true);
            myHolder?.SceneObject.SetActive(false);
            Colour(Text1, Color2);
            Colour(Text2, Color1);
            // ActivateRoad touches road cards only, so the car cards have to be hidden separately.
            DisableCarShops();
            ActivateRoad(DC?.EquipedRoadNumber ?? 0);
            tab1?.SceneObject.SetActive(false);
            tab2?.SceneObject.SetActive(true);
        }
        else if (n == 0)
        {
            myHolder?.SceneObject.SetActive(true);
            roadsHolder?.SceneObject.SetActive(false);
            Colour(Text1, Color1);
            Colour(Text2, Color2);
            DisableRoadShops();
            Activate(DC?.EquipedSkinNumber ?? 0);
            tab1?.SceneObject.SetActive(true);
            tab2?.SceneObject.SetActive(false);
        }
        ShowPage();
    }

    public void Next() => Step(+1);

    public void Previous() => Step(-1);

    private void Step(int dir)
    {
        List<Transform?> list = tab == 1 ? allRoads : allCars;
        // With nothing but empty slots the loop below would never end.
        if (!list.Exists(t => t != null))
        {
            return;
        }
        int i = tab == 1 ? currentRoad : current;
        // Steps at least once, then on past empty slots. With 9 entries, 8 forward gives 9 and
        // wraps to 0; 0 back gives -1 and wraps to 8.
        do
        {
            i += dir;
            if (i >= list.Count)
            {
                i = 0;
            }
            else if (i < 0)
            {
                i = list.Count - 1;
            }
        }
        while (list[i] == null);
        if (tab == 1)
        {
            ActivateRoad(i);
        }
        else
        {
            Activate(i);
        }
    }

    public void Activate(int n)
    {
        current = n;
        // Comes before any lights are hidden, so the previous body gets its lights back, and so
        // does the same body when it is shown again after being bought.
        RestoreLights();
        for (int i = 0; i < allCars.Count; i++)
        {
            Transform? preview = allCars[i];
            if (preview == null)
            {
                continue;
            }
            // The card list may be shorter than the preview list; Show ignores a null card.
            FadeGroup? card = i < allShops.Count ? allShops[i] : null;
            if (i != n)
            {
                preview.SceneObject.SetActive(false);
                Show(card, false);
                continue;
            }
            preview.SceneObject.SetActive(true);
            // A purchase re-applies both kinds: only the tab on show shows its card.
            Show(card, tab != 1);
            bool owned = DC != null && DC.IsOwnedSkin(n);
            // White gives back the authored colours, while col darkens a body not yet owned: an
            // authored red of 0.8 times the default 0.45 gives 0.36.
            Tint(preview, owned ? Color.White : col);
            if (!owned)
            {
                foreach (MeshRenderer r in preview.GetComponentsInChildren<MeshRenderer>())
                {
                    if (r.SceneObject.Tag == "Lights" && r.SceneObject.ActiveSelf)
                    {
                        r.SceneObject.SetActive(false);
                        hiddenLights.Add(r.SceneObject);
                    }
                }
            }
        }
        ShowPage();
    }

    /// <summary>
    /// Unlike Activate, it neither tints nor checks ownership, so a road looks the same before and
    /// after purchase.
    /// </summary>
    public void ActivateRoad(int n)
    {
        currentRoad = n;
        for (int i = 0; i < allRoads.Count; i++)
        {
            Transform? preview = allRoads[i];
            if (preview == null)
            {
                continue;
            }
            preview.SceneObject.SetActive(i == n);
            Show(i < allShopsRoads.Count ? allShopsRoads[i] : null, i == n && tab == 1);
        }
        ShowPage();
    }

    /// <summary>
    /// Goes through the cards themselves, so it also hides a card whose preview slot is empty,
    /// which Activate skips.
    /// </summary>
    public void DisableCarShops()
    {
        foreach (FadeGroup? g in allShops)
        {
            Show(g, false);
        }
    }

    public void DisableRoadShops()
    {
        foreach (FadeGroup? g in allShopsRoads)
        {
            Show(g, false);
        }
    }

    protected override void LateUpdate()
    {
        bool cars = myHolder != null && myHolder.SceneObject.ActiveSelf;
        bool roads = roadsHolder != null && roadsHolder.SceneObject.ActiveSelf;
        Camera? cam = cars || roads ? Camera.Main : null;
        if (cam == null)
        {
            return;
        }
        // The stands float in front of the camera, whatever the camera does meanwhile.
        var pixel = new Vector2(previewScreenPoint.X * Engine.Screen.Width, (1f - previewScreenPoint.Y) * Engine.Screen.Height);
        // The pixel row counts from the top, so the fraction from the bottom was turned round:
        // 0.55 on a screen 1000 high is row 450.
        Ray ray = cam.ScreenPointToRay(pixel);
        // The view is 2 * d * tan(fov / 2) high at distance d; this solves for the d at which
        // previewSize fills the wanted share. With a field of view of 60 degrees, 5.4 / (2 * 0.577
        // * 0.36) is about 13 units.
        float distance = previewSize / (2f * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * previewScreenShare);
        Vector3 spot = ray.Origin + ray.Direction * distance;
        Vector3 flat = Vec.ProjectOnPlane(cam.Transform.Forward, Vec.Up);
        // Flattening the view direction keeps the stand upright. A camera looking straight up or
        // down leaves almost no flat part to face along, so a fixed direction is used.
        Quaternion facing = Rotation.LookRotation(flat.LengthSquared() > 1e-6f ? flat : Vec.Forward, Vec.Up);
        // Unscaled time keeps the preview turning while game time is slowed or stopped.
        float dt = Time.UnscaledDeltaTime;
        if (cars)
        {
            myHolder!.Position = spot;
            myHolder.Rotation = facing;
            Turn(allCars, current, dt);
        }
        if (roads)
        {
            roadsHolder!.Position = spot;
            roadsHolder.Rotation = facing;
            Turn(allRoads, currentRoad, dt);
        }
    }

    /// <summary>
    /// Turns the preview and not its holder, whose rotation LateUpdate overwrites every frame. The
    /// index may still be -1 if nothing was chosen yet.
    /// </summary>
    private void Turn(List<Transform?> list, int i, float dt)
    {
        if (i >= 0 && i < list.Count && list[i] is Transform t && t.SceneObject.ActiveInHierarchy)
        {
            t.Rotate(Vec.Up, turnSpeed * dt);
        }
    }

    private void ShowPage()
    {
        if (pageText == null)
        {
            return;
        }
        // Empty slots count too, so the number shown is the place in the list and can jump when
        // the arrows skip one.
        int count = tab == 1 ? allRoads.Count : allCars.Count;
        int at = tab == 1 ? currentRoad : current;
        pageText.Text = at >= 0 && count > 0 ? $"{at + 1} / {count}" : "";
    }

    private static void Show(FadeGroup? card, bool on)
    {
        if (card == null)
        {
            return;
        }
        // Hides by transparency and leaves the object active. Input is switched along with it, or
        // an unseen card could still catch clicks.
        card.Alpha = on ? 1f : 0f;
        card.BlocksInput = on;
    }

    private static void Colour(UiText? caption, Color c)
    {
        if (caption == null)
        {
            return;
        }
        caption.Color = c;
        Transform t = caption.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).SceneObject.GetComponent<UiImage>() is UiImage img)
        {
            img.Color = c;
        }
    }

    // Materials carry the paint's own colour, so a tint multiplies what the body was authored with.
    private void Tint(Transform preview, Color tint)
    {
        foreach (MeshRenderer r in preview.GetComponentsInChildren<MeshRenderer>(true))
        {
            Material[] mats = r.Materials;
            // The colours must be recorded before the first tint changes them; afterwards the
            // untouched values can no longer be read from the materials.
            if (!authoredColors.TryGetValue(r, out Color[]? authored))
            {
                authored = new Color[mats.Length];
                for (int k = 0; k < mats.Length; k++)
                {
                    authored[k] = mats[k].Color;
                }
                authoredColors[r] = authored;
            }
            // Stops at the shorter array, as the renderer may have a different number of materials
            // than when its colours were recorded.
            for (int k = 0; k < mats.Length && k < authored.Length; k++)
            {
                mats[k].Color = authored[k] * tint;
            }
        }
    }

    private void RestoreLights()
    {
        foreach (SceneObject o in hiddenLights)
        {
            // A body may have been destroyed since its lights were hidden.
            if (!o.IsDestroyed)
            {
                o.SetActive(true);
            }
        }
        hiddenLights.Clear();
    }
}
