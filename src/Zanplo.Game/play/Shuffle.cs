using Zanplo.Engine.UI;

namespace Zanplo.Game.Play;

/// <summary>The shuffle button's logic: throws every live object up again, then cools down.</summary>
public sealed class Shuffle
{
    public bool freezShuffle;
    public float suffleFreezDuration = 30f;
    private float _shuffleTimer;
    public Image? shuffleProgress;
    public Button? suffleButton;

    private GameManager? _owner;

    internal void Bind(GameManager owner) => _owner = owner;

    public float ShuffleTimer => _shuffleTimer;

    public void Reset()
    {
        _shuffleTimer = 0;
        freezShuffle = true;
    }

    public void Update(float deltaTime)
    {
        if (_shuffleTimer < suffleFreezDuration)
        {
            _shuffleTimer += deltaTime;
            if (_shuffleTimer >= suffleFreezDuration)
            {
                _shuffleTimer = suffleFreezDuration;
                freezShuffle = false;
            }
        }
        if (shuffleProgress is not null)
            shuffleProgress.FillAmount = suffleFreezDuration > 0 ? _shuffleTimer / suffleFreezDuration : 1;
        if (suffleButton is not null)
            suffleButton.Interactable = !freezShuffle;
    }

    public void DoShuffle()
    {
        if (freezShuffle || _owner is null)
            return;
        _shuffleTimer = 0;
        freezShuffle = true;
        foreach (var o in _owner.allObjects)
            o.Shuffle();
    }
}
