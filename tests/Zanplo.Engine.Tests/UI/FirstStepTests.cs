using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Zanplo.Engine.Tests.UI;

public class FirstStepTests
{
    // A card that is built shown and puts itself away in its start step, as the menu's dialogs do.
    private sealed class HidesItselfAtStart : Component
    {
        protected override void OnStarted() => Owner.SetActive(false);
    }

    // What the renderer draws of a layout: the elements whose object and those above it have all started.
    private static List<string> Drawn(UiSystem ui) =>
        ui.DrawList.Where(rt => !rt.Owner.AwaitsStart).Select(rt => rt.Owner.Name).ToList();

    [Fact]
    public void ASceneLoadedAtAFramesEndDrawsNoPanelBeforeItsStartStepHasRun()
    {
        using var ui = new UiScene();
        ui.Runtime.Scenes.Register("Menu", _ =>
        {
            var canvas = Canvas.Create(ui.Runtime, "MenuCanvas");
            var menu = ui.Add("Menu", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400), canvas.Owner);
            ui.Add("Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), menu.Owner);
            var card = ui.Add("Settings", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 1200), canvas.Owner);
            card.Owner.AddComponent<HidesItselfAtStart>();
            ui.Add("Backgrounds", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 700), card.Owner);
        });
        ui.Step();

        // Asked for during a frame, the load comes at its end: the renderer lays the new scene out after it.
        ui.Runtime.Scenes.LoadAsync("Menu");
        ui.Step();
        ui.Ui.Layout(ui.Runtime);
        Assert.Contains(ui.Ui.DrawList, rt => rt.Owner.Name == "Settings");
        Assert.Empty(Drawn(ui.Ui));

        ui.Step();
        ui.Ui.Layout(ui.Runtime);
        Assert.Equal(["Menu", "Play"], Drawn(ui.Ui));
    }

    [Fact]
    public void AnElementAddedToAStartedPanelWaitsAloneAndNoComponentKeepsItWaitingOnceItsFrameHasBegun()
    {
        using var ui = new UiScene();
        var panel = ui.Add("Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        ui.Step();

        var badge = ui.Add("Badge", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), panel.Owner);
        // A component shown and put away again before its start, and one never enabled.
        var put = badge.Owner.AddComponent<Image>();
        put.Enabled = false;
        badge.Owner.AddComponent<Label>(l => l.Enabled = false);
        ui.Ui.Layout(ui.Runtime);
        Assert.False(panel.Owner.AwaitsStart);
        Assert.True(badge.Owner.AwaitsStart);
        Assert.Equal(["Panel"], Drawn(ui.Ui));

        ui.Step();
        Assert.False(badge.Owner.AwaitsStart);
        Assert.Equal(["Panel", "Badge"], Drawn(ui.Ui));
    }
}
