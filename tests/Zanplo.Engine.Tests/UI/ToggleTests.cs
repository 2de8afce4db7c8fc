/*
 * Checks that a toggle reports only real changes of state and that a group holds exactly one of
 * its toggles on. State is changed both by code and by taps through a UiScene, and the Changed
 * events are collected in a list to compare with the expected ones.
 */
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Zanplo.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void TheChangeEventFiresOnlyOnARealChange()
    {
        using var ui = new UiScene();
        var toggle = ui.Add("Sound", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)).Owner.AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.Changed += changes.Add;

        toggle.IsOn = true;
        toggle.IsOn = true;
        // Silent, so the next line finds the toggle already off and raises nothing; the tap then
        // gives the second true.
        toggle.SetWithoutNotify(false);
        toggle.IsOn = false;
        ui.Step();
        ui.Tap(new Vector2(270, 480));

        Assert.Equal([true, true], changes);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void AGroupKeepsExactlyOneOn()
    {
        using var ui = new UiScene();
        var group = ui.Canvas.Owner.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (var i = 0; i < toggles.Length; i++)
        {
            var name = $"Lang{i}";
            // Offsets of -300, 0 and 300 units are halved in the window, which puts the centres at
            // y = 330, 480 and 630.
            var rect = ui.Add(name, new Vector2(0.5f, 0.5f), new Vector2(0, -300 + 300 * i), new Vector2(400, 200));
            var check = new SceneObject("Check");
            check.SetParent(rect.Owner, keepWorldTransform: false);
            toggles[i] = rect.Owner.AddComponent<Toggle>(t => t.Checkmark = check);
            toggles[i].Group = group;
            toggles[i].Changed += on => changes.Add($"{name}:{on}");
        }
        ui.Step();
        // No toggle was set on: the group picks the first, and without an event, since the list
        // below holds just the two from the tap.
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));

        ui.Tap(new Vector2(270, 480 + 150));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Equal(["Lang0:False", "Lang2:True"], changes.Order());
        Assert.False(toggles[0].Owner.Find("Check")!.ActiveSelf);
        Assert.True(toggles[2].Owner.Find("Check")!.ActiveSelf);

        ui.Tap(new Vector2(270, 480 + 150));
        // Neither a tap nor code can turn off the group's lit toggle, since that would leave none
        // on.
        toggles[2].IsOn = false;
        Assert.True(toggles[2].IsOn);
        Assert.Equal(2, changes.Count);
    }
}
