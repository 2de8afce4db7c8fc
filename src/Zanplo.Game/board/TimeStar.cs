using System.Numerics;
using Zanplo.Engine;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;

namespace Zanplo.Game.Board;

/// <summary>
/// A decorative star of the level-end tally: it homes in from the timer to the star counter and
/// pops there. It lives at most 3 s; the tally counts the bonus stars itself.
/// </summary>
public sealed class TimeStar : Component
{
    public float speed = 10f;
    public float rotationSpeed = 10f;
    public SceneObject? stopPosition;
    public SceneObject? star;

    protected override void OnStarted()
    {
        Owner.LocalScale = new Vector3(0.5f);
        // A calm, slower flight is given the longer life it needs to arrive.
        Runtime.Destroy(Owner, 3f / CalmMotion.Pace(Runtime));
    }

    protected override void Update()
    {
        if (stopPosition is null)
            return;
        var dt = Time.DeltaTime;
        var wanted = SceneObject.LookRotation(stopPosition.Position - Owner.Position, Vector3.UnitY);
        Owner.Rotation = Quaternion.Slerp(Owner.Rotation, wanted, Math.Min(dt * rotationSpeed, 1f));
        Owner.Position += Owner.Forward * (speed * CalmMotion.Pace(Runtime) * dt);
        if (star is not null && Camera.Main(Runtime) is { } camera)
            star.LookAt(camera.Owner.Position);

        if (Vector3.Distance(Owner.Position, stopPosition.Position) < 0.05f)
        {
            Owner.LocalRotation = Quaternion.Identity;
            if (star is not null)
                star.LocalRotation = Quaternion.Identity;
            Owner.Position = stopPosition.Position;
            Owner.AddComponent<ScaleStar>();
            stopPosition = null;
            Runtime.Destroy(this);
        }
    }
}
