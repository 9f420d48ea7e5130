/*
 * Checks which toggle of a group stays on and in what order changes are reported. Each test calls
 * Build for a fresh canvas, group and three toggles, then drives them with simulated clicks or by
 * setting IsOn. The toggles from Build log to one shared Events list, so a single assertion covers
 * both who changed and in what order.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class ToggleTests
{
    private sealed class Shop
    {
        public required UiFixture Ui;
        public required ToggleGroup Group;
        public required Toggle[] Toggles;
        public readonly List<string> Events = [];
    }

    private static Shop Build(bool allowSwitchOff = false)
    {
        var ui = new UiFixture(540, 960);
        ToggleGroup group = new SceneObject("Group", ui.CanvasObject.Transform).AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[3];
        var shop = new Shop { Ui = ui, Group = group, Toggles = toggles };
        for (int i = 0; i < 3; i++)
        {
            SceneObject o = ui.Rect("Toggle" + i, new Vector2(-300 + i * 300, 0), new Vector2(200, 100));
            SceneObject check = ui.Rect("Checkmark", Vector2.Zero, new Vector2(50, 50), o.Transform);
            Toggle t = o.AddComponent<Toggle>();
            t.Graphic = check;
            // The listener captures this per-pass string; a lambda reading i would see 3 after the
            // loop, because a for variable is shared.
            string name = "t" + i;
            t.OnValueChanged.AddListener(on => shop.Events.Add($"{name}:{on}"));
            toggles[i] = t;
        }
        // Toggle 0 is on before any toggle joins the group, and silently, so each test starts with
        // one toggle on and an empty event list.
        toggles[0].SetIsOnWithoutNotify(true);
        foreach (Toggle t in toggles)
        {
            t.Group = group;
        }
        return shop;
    }

    [Fact]
    public void Switching_one_on_switches_the_previous_off_first()
    {
        Shop s = Build();
        s.Ui.Click(s.Toggles[2].SceneObject);
        Assert.Equal(["t0:False", "t2:True"], s.Events);
        Assert.Equal([false, false, true], s.Toggles.Select(t => t.IsOn));

        // The check mark's image follows the value; its children (a label) stay.
        Assert.False(s.Toggles[0].Graphic!.GetComponent<UiImage>()!.Enabled);
        Assert.True(s.Toggles[2].Graphic!.GetComponent<UiImage>()!.Enabled);
        Assert.True(s.Toggles[0].Graphic!.ActiveSelf);

        s.Events.Clear();
        // Setting the value from code obeys the same order as a click: the old toggle reports
        // first.
        s.Toggles[1].IsOn = true;
        Assert.Equal(["t2:False", "t1:True"], s.Events);
    }

    [Fact]
    public void A_group_without_switch_off_keeps_its_toggle_on()
    {
        Shop s = Build();
        s.Ui.Click(s.Toggles[0].SceneObject);
        // After the click, the setter is tried as well; both are refused without an event.
        s.Toggles[0].IsOn = false;
        Assert.True(s.Toggles[0].IsOn);
        Assert.Empty(s.Events);
    }

    [Fact]
    public void A_group_that_allows_switch_off_lets_the_last_one_go()
    {
        Shop s = Build(allowSwitchOff: true);
        s.Ui.Click(s.Toggles[0].SceneObject);
        Assert.Equal(["t0:False"], s.Events);
        Assert.All(s.Toggles, t => Assert.False(t.IsOn));
    }

    [Fact]
    public void Toggles_without_a_group_flip_and_joining_a_group_while_on_clears_the_others()
    {
        Shop s = Build();
        var free = new SceneObject("Free").AddComponent<Toggle>();
        free.SetIsOnWithoutNotify(true);
        Assert.True(s.Toggles[0].IsOn);
        // The newcomer wins over the toggle already on. It has no recording listener, so only t0
        // shows up in the events.
        free.Group = s.Group;
        Assert.False(s.Toggles[0].IsOn);
        Assert.True(free.IsOn);
        Assert.Equal(["t0:False"], s.Events);

        // Not interactable: a click changes nothing.
        s.Toggles[1].Interactable = false;
        s.Ui.Click(s.Toggles[1].SceneObject);
        Assert.False(s.Toggles[1].IsOn);
    }
}
