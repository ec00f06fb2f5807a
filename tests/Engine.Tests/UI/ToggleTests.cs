/*
 * Checks toggle groups: turning one toggle on switches off the one that was on, only real changes
 * send notifications, and pointer clicks have the same effect as setting the value. MakeGroup
 * builds a row of toggles whose listeners write entries such as t0:on to the log. The tests
 * compare the whole log, so a missing, an extra or a misplaced notification fails. TabToggle keeps
 * its own changes in a separate list.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class ToggleTests : EngineTestBase
{
    private readonly List<string> _log = new();

    private (ToggleGroup Group, Toggle[] Toggles) MakeGroup(int count, bool allowSwitchOff = false)
    {
        Canvas canvas = UIFixture.MakeCanvas();
        ToggleGroup group = canvas.SceneObject.Add<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[count];
        for (int i = 0; i < count; i++)
        {
            // The toggles are 100 wide and stand 150 apart, at x -200, -50, 100 and so on, so they
            // do not overlap and a click reaches one of them.
            RectTransform rt = UIFixture.Centered(canvas, "t" + i, 100, 100, -200 + (i * 150), 0);
            UIFixture.ImageOn(rt, Color.White);
            Toggle t = rt.SceneObject.Add<Toggle>();
            t.Group = group;
            // Taken anew in each turn of the loop. A listener that captured i itself would see its
            // final value by the time it runs.
            string name = "t" + i;
            t.OnValueChanged.AddListener(on => _log.Add(name + ":" + (on ? "on" : "off")));
            toggles[i] = t;
        }

        return (group, toggles);
    }

    [Fact]
    public void Turning_one_on_switches_the_others_off_before_its_own_notification()
    {
        (ToggleGroup group, Toggle[] t) = MakeGroup(3);
        t[0].IsOn = true;
        t[2].IsOn = true;
        Assert.Equal(new[] { "t0:on", "t0:off", "t2:on" }, _log);
        Assert.Equal(new[] { t[2] }, group.ActiveToggles());
    }

    [Fact]
    public void Notifications_come_only_on_a_change_and_the_last_one_on_stays_unless_the_group_allows_off()
    {
        (_, Toggle[] t) = MakeGroup(2);
        t[1].IsOn = true;
        t[1].IsOn = true;
        // The group does not allow its last toggle to go off, so this has no effect and sends
        // nothing.
        t[1].IsOn = false;
        Assert.True(t[1].IsOn);
        Assert.Equal(new[] { "t1:on" }, _log);

        // The second group reuses the names t0 and t1, so the entry from the first has to go.
        _log.Clear();
        (_, Toggle[] free) = MakeGroup(2, allowSwitchOff: true);
        free[0].IsOn = true;
        free[0].IsOn = false;
        Assert.Equal(new[] { "t0:on", "t0:off" }, _log);
    }

    [Fact]
    public void Quiet_set_changes_the_value_and_switches_the_group_without_notifications()
    {
        (_, Toggle[] t) = MakeGroup(2);
        t[0].IsOn = true;
        _log.Clear();
        t[1].SetIsOnWithoutNotify(true);
        Assert.Empty(_log);
        Assert.False(t[0].IsOn);
        Assert.True(t[1].IsOn);
    }

    [Fact]
    public void Clicks_flip_toggles_through_the_pointer_and_a_subclass_sees_its_callbacks()
    {
        (ToggleGroup group, Toggle[] t) = MakeGroup(2);
        TabToggle tab = UIFixture.Centered(group, "tab", 100, 100, 0, 300).SceneObject.Add<TabToggle>();
        UIFixture.ImageOn(tab.RectTransformOf(), Color.White);
        tab.Group = group;
        // OnCreated has run by now, so the listener that fills Seen is in place before the clicks.
        Assert.True(tab.WasCreated);

        UISystem.Click(new Vector2(270 - 150, 480)); // t0 at x -200 (design) -> 120 px
        Step();
        UISystem.Click(new Vector2(270, 480 - 225)); // the tab, 300 design units up
        Step();
        // The tab's own change goes to Seen, so the log shows only t0 going on and then off again
        // when the tab takes over.
        Assert.Equal(new[] { "t0:on", "t0:off" }, _log);
        Assert.Equal(new[] { true }, tab.Seen);
        Assert.False(t[0].IsOn);
    }

    private sealed class TabToggle : Toggle
    {
        public bool WasCreated { get; private set; }

        public List<bool> Seen { get; } = new();

        public RectTransform RectTransformOf() => (RectTransform)Transform;

        public override void OnCreated()
        {
            base.OnCreated();
            WasCreated = true;
            OnValueChanged.AddListener(Seen.Add);
        }
    }
}
