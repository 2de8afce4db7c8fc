using Zanplo.Engine.Scenes;

namespace Zanplo.Engine.UI;

/// <summary>
/// An on/off switch whose change handlers run only when its state really changes. In a
/// <see cref="ToggleGroup"/>, turning one on turns the others off, and the one that is on cannot
/// be turned off unless the group allows it.
/// </summary>
public sealed class Toggle : Component
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Runs on the main thread with the new state.</summary>
    public event Action<bool>? Changed;

    public bool Interactable { get; set; } = true;

    /// <summary>An object shown while the toggle is on (a check mark, a lit knob).</summary>
    public SceneObject? Checkmark { get; set; }

    /// <summary>The keyboard's focus is on the toggle: Enter flips it.</summary>
    public bool IsFocused { get; internal set; }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
                return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without running the change handlers.</summary>
    public void SetWithoutNotify(bool isOn) => Set(isOn, notify: false);

    /// <summary>What a click does: flips the switch (a group's toggle only turns on); false when refused.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        IsOn = !_isOn;
        return true;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        if (!value && _group is { AllowSwitchOff: false } && _group.ActiveToggle == this)
            return;
        _isOn = value;
        Checkmark?.SetActive(value);
        if (value)
            _group?.TurnOthersOff(this, notify);
        if (notify)
            Changed?.Invoke(value);
    }

    internal void ForceOff(bool notify)
    {
        _isOn = false;
        Checkmark?.SetActive(false);
        if (notify)
            Changed?.Invoke(false);
    }

    protected override void OnCreated() => Checkmark?.SetActive(_isOn);
}

/// <summary>Toggles of which one at a time is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Lets the toggle that is on be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
            {
                if (t.IsOn)
                    return t;
            }
            return null;
        }
    }

    internal void Register(Toggle toggle)
    {
        _toggles.Add(toggle);
        if (toggle.IsOn)
            TurnOthersOff(toggle, notify: false);
        else if (!AllowSwitchOff && _toggles.Count == 1)
            toggle.SetWithoutNotify(true);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in _toggles)
        {
            if (t == on || !t.IsOn)
                continue;
            t.ForceOff(notify);
        }
    }
}
