using System.Collections;
using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Game.Screens;

namespace Zanplo.Game.Board;

/// <summary>The pop of a time star on arrival: grow, ping, shrink, vanish.</summary>
public sealed class ScaleStar : Component
{
    protected override void OnStarted() => StartRoutine(Pop());

    private IEnumerator Pop()
    {
        yield return StarPop.Grow(this, Vector3.One, 0.2f);
        AudioManager.Instance.PlayStarSound();
        yield return StarPop.Grow(this, new Vector3(0.5f), 0.2f);
        Owner.SetActive(false);
        Runtime.Destroy(Owner, 2f);
    }
}
