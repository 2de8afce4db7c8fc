using System.Numerics;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Zanplo.Game.Screens;

/// <summary>
/// Keeps the menu's 3D ornament over its spot on the interface, facing the camera and as large
/// as the spot, whatever the window's shape; the menu turns it in the screen's plane.
/// </summary>
public sealed class MenuOrnament : Component
{
    public RectTransform? spot;
    public SceneObject? ornament;

    /// <summary>Distance in front of the camera, short enough to float above the board.</summary>
    public float distance = 4f;

    /// <summary>The ornament mesh's own width in world units.</summary>
    public float meshSize = 0.4f;

    private UiRect _placedFor;
    private bool _faced;

    protected override void Update()
    {
        if (spot is null || ornament is null || Camera.Main(Runtime) is not { } camera)
            return;
        var rect = spot.ScreenRect;
        if (rect.Width <= 0 || rect == _placedFor)
            return;
        _placedFor = rect;
        ornament.Position = camera.ScreenToWorldPoint(rect.Center, distance);
        var visible = 2 * distance * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        ornament.LocalScale = new Vector3(rect.Height / camera.ScreenSize.Y * visible / meshSize);
        // Facing the camera once; the menu's turn about the backward axis then spins it in place.
        if (!_faced)
        {
            ornament.Rotation = camera.Owner.Rotation;
            _faced = true;
        }
    }
}
