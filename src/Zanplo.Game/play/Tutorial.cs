using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Board;

namespace Zanplo.Game.Play;

/// <summary>
/// The hand of the first level: it rests on an object that would make a match, glides to the
/// well's centre, jumps back and repeats, and follows the player's moves. Stored as completed only
/// when the first level's board is empty.
/// </summary>
public sealed class Tutorial : Component
{
    public const float GlideSpeed = 1f;

    public DraggableObject? targetObject;
    public SceneObject? hand;
    public float z;
    private float _waitTime = 1f;

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null)
            return;

        if (targetObject is null || targetObject.IsDestroyed || !targetObject.Owner.IsLive)
        {
            if (game.GetHintObjects() is null)
            {
                Store.SetInt(StoreKeys.Tutorial, 1);
                Store.Save();
                Owner.SetActive(false);
                return;
            }
            Retarget(game);
        }
        var target = targetObject!;
        var well = target.well ?? game.well;

        // A wrong object alone in the well: the hint look-up follows it, so the hand moves to its twin.
        if (!target.isHeld && well is not null && well.objects.Count == 1 && well.objects[0].id != target.id)
        {
            Retarget(game);
            target = targetObject!;
        }
        if (!target.isHeld && target.isInWell)
        {
            Retarget(game);
            target = targetObject!;
        }

        hand?.SetActive(!target.isHeld && !target.isInWell);

        if (_waitTime > 0)
        {
            _waitTime -= Time.DeltaTime;
            return;
        }
        if (hand is null || well?.centerTransform is null)
            return;
        var centre = well.centerTransform.Position;
        var destination = new Vector3(centre.X, z, centre.Z);
        if (Vector3.Distance(hand.Position, destination) > 0.1f)
        {
            hand.Position = MovingStar.MoveTowards(hand.Position, destination, Time.DeltaTime * GlideSpeed);
        }
        else
        {
            PlaceHandOn(target);
            _waitTime = 1f;
        }
    }

    private void Retarget(GameManager game)
    {
        var list = game.GetHintObjects();
        if (list is null || list.Count == 0)
            return;
        var pick = list[0];
        if (pick.isInWell && list.Count > 1)
            pick = list[1];
        targetObject = pick;
        PlaceHandOn(pick);
        _waitTime = 1f;
    }

    private void PlaceHandOn(DraggableObject target)
    {
        if (hand is null)
            return;
        var p = target.Owner.Position;
        hand.Position = new Vector3(p.X, z, p.Z);
    }
}
