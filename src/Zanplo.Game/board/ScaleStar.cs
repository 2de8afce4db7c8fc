using System.Collections;
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Game.Screens.Sound;

namespace Zanplo.Game.Board;

/// <summary>The pop of a time star on arrival: grow, ping, shrink, vanish.</summary>
public sealed class ScaleStar : Component
{
    protected override void OnStarted() => StartRoutine(Pop());

    private IEnumerator Pop()
    {
        yield return Tween.LocalScale(Owner, Vector3.One, 0.2f);
        AudioManager.Instance.PlayStarSound();
        yield return Tween.LocalScale(Owner, new Vector3(0.5f), 0.2f);
        Owner.SetActive(false);
        Runtime.Destroy(Owner, 2f);
    }
}
