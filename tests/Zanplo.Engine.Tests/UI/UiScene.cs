using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Zanplo.Engine.Tests.UI;

/// <summary>A headless runtime with the UI system and one 1080 x 1920 canvas, in a window of the given size.</summary>
internal sealed class UiScene : IDisposable
{
    private readonly TestScene _scene = new(frameDuration: 1.0 / 60.0);

    public UiScene(int width = 540, int height = 960)
    {
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Ui = UiSystem.Install(Runtime);
        Canvas = Canvas.Create(Runtime);
    }

    public Runtime Runtime => _scene.Runtime;
    public Zanplo.Engine.Hosting.HeadlessHost Host => _scene.Host;
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }

    public RectTransform Add(string name, Vector2 anchor, Vector2 offset, Vector2 size, SceneObject? parent = null) =>
        RectTransform.AddChild(parent ?? Canvas.Owner, name).Place(anchor, offset, size);

    public Button AddButton(string name, Vector2 anchor, Vector2 offset, Vector2 size, SceneObject? parent = null)
    {
        var rect = Add(name, anchor, offset, size, parent);
        rect.Owner.AddComponent<Image>();
        return rect.Owner.AddComponent<Button>();
    }

    public void Step(int frames = 1) => _scene.Step(frames);

    /// <summary>Presses at a window point for a frame, then releases at another (the same by default) the next frame.</summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        _scene.Host.Input.PressPointer(at);
        Step();
        _scene.Host.Input.ReleasePointer(releaseAt ?? at);
        Step();
    }

    public void Press(Vector2 at)
    {
        _scene.Host.Input.PressPointer(at);
        Step();
    }

    public void Release(Vector2 at)
    {
        _scene.Host.Input.ReleasePointer(at);
        Step();
    }

    public void Dispose() => _scene.Dispose();
}
