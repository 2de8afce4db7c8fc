/*
 * Checks that the calm setting of a runtime stills the motion made by VibrationShake and by the
 * Animator's pulse. CalmMotion.Of gives the switch for a runtime, and the effects are read after
 * the scene has stepped. The vibration must still be counted, and the pulse must return once calm
 * is off.
 */
using System.Numerics;
using Zanplo.Engine.Audio;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Tests.UI;
using Zanplo.Engine.UI;

namespace Zanplo.Engine.Tests;

public class CalmMotionTests
{
    [Fact]
    public void WithCalmOnAVibrationLeavesTheCameraStillButIsStillFelt()
    {
        using var scene = new TestScene(frameDuration: 0.02);
        var camera = scene.Spawn("Camera", o => o.Tag = Camera.MainCameraTag).AddComponent<Camera>();
        VibrationShake.Install(scene.Runtime);
        CalmMotion.Of(scene.Runtime).IsOn = true;
        scene.Step();

        Haptics.Of(scene.Runtime).Vibrate();
        for (var i = 0; i < 12; i++)
        {
            scene.Step();
            // Checked in each frame, since a shake that came and went would be missed by a single
            // look at the end.
            Assert.Equal(Vector3.Zero, camera.ShakeOffset);
        }
        Assert.Equal(1, Haptics.Of(scene.Runtime).VibrationCount);
        Assert.False(scene.Runtime.GetSystem<VibrationShake>()!.IsShaking);
    }

    [Fact]
    public void CalmStopsAPulseAtOnceAndKeepsItStillUntilTurnedOff()
    {
        using var ui = new UiScene();
        var rect = ui.Add("Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 160));
        var animator = rect.Owner.AddComponent<Animator>();
        ui.Step();
        // The resting rectangle is taken before the pulse starts, as the pulse changes the drawn
        // width.
        var rest = rect.ScreenRect;
        animator.SetBool("start", true);
        ui.Step(20);
        Assert.True(animator.PulseLevel > 0);

        CalmMotion.Of(ui.Runtime).IsOn = true;
        ui.Step();
        Assert.Equal(0f, animator.PulseLevel);
        // The layout draws the rectangle's rest from the next frame on, and keeps it.
        for (var i = 0; i < 60; i++)
        {
            ui.Step();
            Assert.Equal(0f, animator.PulseLevel);
            Assert.Equal(rest.Width, rect.ScreenRect.Width, 2);
        }

        // The "start" flag was never cleared, so the pulse resumes without another SetBool.
        CalmMotion.Of(ui.Runtime).IsOn = false;
        ui.Step(20);
        Assert.True(animator.PulseLevel > 0, "the pulse comes back with the motion");
    }
}
