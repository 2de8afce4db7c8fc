using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.UI;

namespace Zanplo.Game.Play;

/// <summary>
/// The hint button's logic: spends a stored hint to hand a matching pair to the well. Frozen at
/// every level start and after each use for a full cool-down of running level time.
/// </summary>
public sealed class Hint
{
    public int availableHints = -1;
    public bool freezHint;
    public float hintFreezDuration = 30f;
    private float _hintTimer;
    public Image? hintProgress;
    public Button? hintButton;
    public Label? hintsLabel;

    private GameManager? _owner;

    internal void Bind(GameManager owner) => _owner = owner;

    public float HintTimer => _hintTimer;

    public void Reset()
    {
        availableHints = Runtime.Current.Store.GetInt(StoreKeys.Hints, StoreKeys.DefaultHints);
        freezHint = true;
        _hintTimer = 0;
    }

    public void Update(float deltaTime)
    {
        if (availableHints < 0)
            availableHints = Runtime.Current.Store.GetInt(StoreKeys.Hints, StoreKeys.DefaultHints);
        if (availableHints >= 1 && _hintTimer < hintFreezDuration)
        {
            _hintTimer += deltaTime;
            if (_hintTimer >= hintFreezDuration)
            {
                _hintTimer = hintFreezDuration;
                freezHint = false;
            }
        }
        if (hintProgress is not null)
            hintProgress.FillAmount = hintFreezDuration > 0 ? _hintTimer / hintFreezDuration : 1;
        if (hintButton is not null)
            hintButton.Interactable = !freezHint;
        if (hintsLabel is not null)
            hintsLabel.Text = availableHints.ToString(CultureInfo.InvariantCulture);
    }

    public void HintPressed()
    {
        if (freezHint || availableHints <= 0 || (_owner?.well?.addingObject ?? false))
            return;
        freezHint = true;
        _hintTimer = 0;
        availableHints--;
        var store = Runtime.Current.Store;
        store.SetInt(StoreKeys.Hints, availableHints);
        store.Save();
        DoTheTrick();
    }

    public void DoTheTrick()
    {
        var pair = _owner?.GetHintObjects();
        if (pair is null)
            return;
        foreach (var o in pair)
            o.AddToWell(0.5f);
    }
}
