using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Screens;

/// <summary>
/// A row of the settings bound to a stored value: while it is shown it shows the value, again
/// whenever anything writes it (an import too).
/// </summary>
public abstract class StoredSettingRow : Component
{
    private Action? _show;

    protected abstract Setting? Watched { get; }

    protected abstract void Show();

    protected override void OnShown()
    {
        if (Watched is not { } setting)
            return;
        _show ??= Show;
        Show();
        setting.Watch(Store, _show);
    }

    protected override void OnHidden()
    {
        if (Watched is { } setting && _show is not null)
            setting.Unwatch(Store, _show);
    }
}

/// <summary>
/// A switch of the settings bound to a stored switch. While it is shown it shows the stored value,
/// whoever writes it (an import too), without telling its handler; a flip by the player is stored.
/// </summary>
public sealed class SettingSwitch : StoredSettingRow
{
    public Toggle? toggle;
    public SwitchSetting? setting;

    protected override Setting? Watched => setting;

    /// <summary>Stores the player's flip and saves.</summary>
    public void Set(bool on)
    {
        if (setting is null)
            return;
        setting.Write(Store, on);
        Store.Save();
    }


    protected override void Show() => toggle?.SetWithoutNotify(setting!.Read(Store));
}

/// <summary>
/// A button of the settings that steps a stored choice on, through all its values and round
/// again, with a label that names the stored choice while it is shown.
/// </summary>
public sealed class SettingChoice<T> : StoredSettingRow
    where T : struct, Enum
{
    public Label? label;
    public ChoiceSetting<T>? setting;

    /// <summary>The entry of the string table that names a choice.</summary>
    public Func<T, string>? entryFor;

    protected override Setting? Watched => setting;

    /// <summary>Stores the choice after the stored one and saves.</summary>
    public void Step()
    {
        if (setting is null)
            return;
        setting.Write(Store, setting.Next(setting.Read(Store)));
        Store.Save();
    }


    protected override void Show()
    {
        if (label is not null && entryFor is not null)
            GameText.Set(label, entryFor(setting!.Read(Store)));
    }
}

/// <summary>
/// Marks a language button as the chosen one while its language is the stored one: a filled face,
/// light words and a tick; the other stands as a plain outlined button with dark words.
/// </summary>
public sealed class ChosenLanguage : LocaleFollower
{
    public string code = "";
    public Image? face;
    public Label? caption;
    public SceneObject? tick;
    public Color chosenFace;
    public Color plainFace;
    public Color plainInk;

    /// <summary>True while this button's language is the stored one.</summary>
    public bool IsChosen => StoredSettings.SelectedLocale.Read(Store) == code;

    protected override void Follow()
    {
        var chosen = IsChosen;
        if (face is not null)
        {
            face.Color = chosen ? chosenFace : plainFace;
            face.Outline = chosen ? 0 : 4;
            face.OutlineColor = chosenFace;
        }
        if (caption is not null)
        {
            caption.Color = chosen ? Color.White : plainInk;
            caption.Shadow = chosen;
        }
        tick?.SetActive(chosen);
    }
}
