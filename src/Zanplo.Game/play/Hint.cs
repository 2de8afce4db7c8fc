using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Play;

/// <summary>
/// The hint button's logic: spends a stored hint to hand a matching pair to the well. Frozen at
/// every level start and after each use for a full cool-down of running level time.
/// </summary>
public sealed class Hint
{
    public int availableHints = -1;
    public Label? hintsLabel;

    private readonly CoolDown _coolDown = new();
    private GameManager? _owner;
    private int _shownHints;
    private Label? _shownOn;

    public bool freezHint { get => _coolDown.Frozen; set => _coolDown.Frozen = value; }
    public float hintFreezDuration { get => _coolDown.Duration; set => _coolDown.Duration = value; }
    public Image? hintProgress { get => _coolDown.Progress; set => _coolDown.Progress = value; }
    public Button? hintButton { get => _coolDown.Button; set => _coolDown.Button = value; }

    /// <summary>Shows the seconds left on the cool-down, on the button.</summary>
    public Label? SecondsLabel { get => _coolDown.SecondsLabel; set => _coolDown.SecondsLabel = value; }

    /// <summary>Whole seconds until the hint button is usable; 0 once it is.</summary>
    public int SecondsLeft => _coolDown.SecondsLeft;

    internal void Bind(GameManager owner) => _owner = owner;

    public float HintTimer => _coolDown.Timer;

    public void Reset()
    {
        availableHints = StoredSettings.Hints.Read(Runtime.Current.Store);
        _coolDown.Restart();
    }

    public void Update(float deltaTime)
    {
        if (availableHints < 0)
            availableHints = StoredSettings.Hints.Read(Runtime.Current.Store);
        // With no hints left the cool-down stands still.
        _coolDown.Update(deltaTime, advance: availableHints >= 1);
        ShowCount();
    }

    // A new text only when the count changed, so the label costs nothing in steady play.
    private void ShowCount()
    {
        if (hintsLabel is null || (hintsLabel == _shownOn && availableHints == _shownHints))
            return;
        _shownOn = hintsLabel;
        _shownHints = availableHints;
        hintsLabel.Text = availableHints.ToString(CultureInfo.InvariantCulture);
    }

    public void HintPressed()
    {
        if (freezHint || availableHints <= 0 || (_owner?.well?.addingObject ?? false))
            return;
        _coolDown.Restart();
        availableHints--;
        var store = Runtime.Current.Store;
        StoredSettings.Hints.Write(store, availableHints);
        store.Save();
        PlayStats.Of(Runtime.Current).RecordHint();
        DoTheTrick();
    }

    public void DoTheTrick()
    {
        var pair = _owner?.GetHintObjects();
        if (pair is null)
            return;
        foreach (var o in pair)
        {
            o.MarkSent();
            o.AddToWell(0.5f);
        }
    }
}
