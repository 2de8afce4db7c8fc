using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Board;
using Zanplo.Game.Play;

namespace Zanplo.Game.Tests.Play;

public class TutorialTests
{
    private const float HandHeight = 1.1f;

    private static (Tutorial Tutorial, SceneObject Hand) AddTutorial(LevelFixture level)
    {
        var root = level.Runtime.Instantiate(new Template("Tutorial", r =>
        {
            var hand = r.AddChild("Hand");
            r.AddComponent<Tutorial>(t =>
            {
                t.hand = hand;
                t.z = HandHeight;
            });
        }));
        level.Game.tutorial = root;
        return (root.GetComponent<Tutorial>()!, root.GetChild(0));
    }

    private static void DropIntoWell(DraggableObject o) =>
        o.Owner.Position = LevelFixture.WellCentre + new Vector3(0.2f, 0.25f, 0);

    private static float HorizontalDistance(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void TheHandRestsASecondOnAnObjectGlidesToTheWellAtOneUnitASecondAndJumpsBack()
    {
        using var level = new LevelFixture();
        level.Play();
        level.PlaceSettled(3, new(2, 0.2f, 2));
        level.PlaceSettled(3, new(-2, 0.2f, 2));
        var (tutorial, hand) = AddTutorial(level);
        level.Step();

        var target = tutorial.targetObject!;
        var start = hand.Position;
        Assert.Equal(HandHeight, start.Y);
        Assert.True(HorizontalDistance(start, target.Owner.Position) < 1e-3f);
        level.RunSeconds(0.9);
        Assert.Equal(start, hand.Position);

        level.RunSeconds(1.1);
        var travelled = Vector3.Distance(start, hand.Position);
        Assert.InRange(travelled, 0.9f, 1.1f);

        var toCentre = Vector3.Distance(start, new Vector3(0, HandHeight, 0));
        Assert.True(level.Host.RunUntil(() => Vector3.Distance(hand.Position, start) < 1e-3f, (int)(toCentre * 60) + 30));
        Assert.True(hand.ActiveSelf);
    }

    [Fact]
    public void AWrongObjectInTheWellTurnsTheHandToItsTwin()
    {
        using var level = new LevelFixture();
        level.Play();
        var a1 = level.PlaceSettled(3, new(2, 0.2f, 2));
        var a2 = level.PlaceSettled(3, new(-2, 0.2f, 2));
        var b1 = level.PlaceSettled(4, new(2, 0.2f, -2));
        var b2 = level.PlaceSettled(4, new(-2, 0.2f, -2));
        var (tutorial, hand) = AddTutorial(level);
        level.Step();

        var target = tutorial.targetObject!;
        var wrong = target.id == 3 ? b1 : a1;
        var wrongTwin = wrong == b1 ? b2 : a2;
        DropIntoWell(wrong);
        Assert.True(level.Host.RunUntil(() => level.Well.objects.Contains(wrong), 60));
        level.Step();

        Assert.Same(wrongTwin, tutorial.targetObject);
        Assert.True(HorizontalDistance(hand.Position, wrongTwin.Owner.Position) < 1e-3f);
        Assert.True(hand.ActiveSelf);
    }

    [Fact]
    public void ThePointedObjectInTheWellSendsTheHandToItsTwinAndAHeldTargetHidesIt()
    {
        using var level = new LevelFixture();
        level.Play();
        var a1 = level.PlaceSettled(3, new(2, 0.2f, 2));
        var a2 = level.PlaceSettled(3, new(-2, 0.2f, 2));
        var (tutorial, hand) = AddTutorial(level);
        level.Step();

        var target = tutorial.targetObject!;
        target.isHeld = true;
        level.Step();
        Assert.False(hand.ActiveSelf);
        target.isHeld = false;
        level.Step();
        Assert.True(hand.ActiveSelf);

        DropIntoWell(target);
        Assert.True(level.Host.RunUntil(() => level.Well.objects.Contains(target), 60));
        level.Step();
        Assert.Same(target == a1 ? a2 : a1, tutorial.targetObject);
    }

    [Fact]
    public void AnEmptyBoardStoresTheTutorialAsDoneAndSwitchesItOff()
    {
        using var level = new LevelFixture();
        level.Play();
        var a1 = level.PlaceSettled(3, new(2, 0.2f, 2));
        var a2 = level.PlaceSettled(3, new(-2, 0.2f, 2));
        var (tutorial, _) = AddTutorial(level);
        level.Step();
        Assert.False(level.Runtime.Store.HasKey(StoreKeys.Tutorial));

        a1.AddToWell(0.2f);
        a2.AddToWell(0.2f);
        Assert.True(level.Host.RunUntil(() => !tutorial.Owner.ActiveSelf, 240));
        Assert.Equal(1, level.Runtime.Store.GetInt(StoreKeys.Tutorial));
    }
}
