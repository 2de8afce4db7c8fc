using Zanplo.Engine.UI;

namespace Zanplo.Game.Play;

/// <summary>The shuffle button's logic: throws every live object up again, then cools down.</summary>
public sealed class Shuffle
{
    private readonly CoolDown _coolDown = new();
    private GameManager? _owner;

    public bool freezShuffle { get => _coolDown.Frozen; set => _coolDown.Frozen = value; }
    public float suffleFreezDuration { get => _coolDown.Duration; set => _coolDown.Duration = value; }
    public Image? shuffleProgress { get => _coolDown.Progress; set => _coolDown.Progress = value; }
    public Button? suffleButton { get => _coolDown.Button; set => _coolDown.Button = value; }

    /// <summary>Shows the seconds left on the cool-down, on the button.</summary>
    public Label? SecondsLabel { get => _coolDown.SecondsLabel; set => _coolDown.SecondsLabel = value; }

    /// <summary>Whole seconds until the shuffle button is usable; 0 once it is.</summary>
    public int SecondsLeft => _coolDown.SecondsLeft;

    internal void Bind(GameManager owner) => _owner = owner;

    public float ShuffleTimer => _coolDown.Timer;

    public void Reset() => _coolDown.Restart();

    public void Update(float deltaTime) => _coolDown.Update(deltaTime);

    public void DoShuffle()
    {
        if (freezShuffle || _owner is null)
            return;
        _coolDown.Restart();
        if (_owner.Owner.Runtime is { } runtime)
            PlayStats.Of(runtime).RecordShuffle();
        foreach (var o in _owner.allObjects)
            o.Shuffle();
    }
}
