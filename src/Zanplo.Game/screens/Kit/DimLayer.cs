using Zanplo.Engine;
using Zanplo.Engine.Scenes;

namespace Zanplo.Game.Screens.Kit;

/// <summary>
/// Marks a backdrop that dims the screens under it. While one is shown, what lies beneath only
/// waits for the dialog on top, so its decorative motion holds still: the player looks at the
/// dialog, and a screen that keeps still behind it is not drawn again.
/// </summary>
public sealed class DimLayer : Component
{
    protected override void OnShown() => Shown.Of(Runtime).Layers.Add(this);

    protected override void OnHidden() => Shown.Of(Runtime).Layers.Remove(this);

    protected override void OnDestroyed() => Shown.Of(Runtime).Layers.Remove(this);

    /// <summary>True while any dim layer of <paramref name="runtime"/> is shown.</summary>
    public static bool AnyShown(Runtime runtime) => runtime.GetSystem<Shown>() is { Layers.Count: > 0 };

    private sealed class Shown : IRuntimeSystem
    {
        public readonly HashSet<DimLayer> Layers = [];

        public static Shown Of(Runtime runtime) => runtime.GetSystem<Shown>() ?? runtime.AddSystem(new Shown());

        public void BeforeUpdate(Runtime runtime)
        {
        }

        public void AfterUpdate(Runtime runtime)
        {
        }
    }
}
