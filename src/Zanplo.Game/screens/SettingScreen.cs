using Zanplo.Engine.Platform;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;

namespace Zanplo.Game.Screens;

/// <summary>
/// The settings panel: music (two switches that always agree), sound effects and vibration
/// through the audio manager, the language buttons, and where the platform has a window, full
/// screen and the interface size. Its switches mirror the stored settings each time it is
/// shown, without telling their handlers, so that showing the panel never writes the store.
/// </summary>
public sealed class SettingScreen : Component
{
    /// <summary>A stored volume above this many decibels counts as on.</summary>
    public const float OnThreshold = -70f;
    public const float OnVolume = 0f;
    public const float OffVolume = -80f;

    public Toggle? musicToggle;
    public Toggle? musicToggle2;
    public Toggle? sfxToggle;
    public Toggle? viberationToggle;
    public Toggle? fullScreenToggle;
    public Label? interfaceScaleLabel;
    public Label? dataFolderLabel;
    public Label? relaxedTimeLabel;
    public Toggle? doubleClickToggle;
    public Toggle? calmMotionToggle;
    public Toggle? hoverNamesToggle;

    /// <summary>The rows of the window's settings, shown only where the platform has a window.</summary>
    public SceneObject? windowRows;
    private bool _started;

    public static bool IsOn(float volume) => volume > OnThreshold;

    protected override void OnStarted()
    {
        _started = true;
        Sync();
        Owner.SetActive(false);
    }

    protected override void OnShown()
    {
        if (_started)
            Sync();
    }

    protected override void OnHidden()
    {
        var on = IsOn(AudioManager.Instance.musicVolume);
        musicToggle?.SetWithoutNotify(on);
        musicToggle2?.SetWithoutNotify(on);
    }

    public void SetMusicOn(bool isOn)
    {
        AudioManager.Instance.SetMusicVolume(isOn ? OnVolume : OffVolume);
        // The other switch follows whichever one the player flipped.
        musicToggle?.SetWithoutNotify(isOn);
        musicToggle2?.SetWithoutNotify(isOn);
    }

    public void SetSFXOn(bool isOn) => AudioManager.Instance.SetSFXVolume(isOn ? OnVolume : OffVolume);

    public void SetViberationOn(bool isOn) => AudioManager.Instance.SetViberation(isOn);

    /// <summary>
    /// Chooses a language. The code is stored before the locale is selected, so that every text
    /// the change refreshes is shaped for the new language, not the old one.
    /// </summary>
    public void setSelectedLocale(string locale)
    {
        SetLanguage(locale);
        Runtime.Localization.SelectLocale(locale);
    }

    private void SetLanguage(string code)
    {
        Store.SetString(StoreKeys.SelectedLocale, code);
        Store.Save();
    }

    public void SetDoubleClickOn(bool isOn) => PlayerOptions.SetDoubleClickSends(Store, isOn);

    public void SetHoverNamesOn(bool isOn) => PlayerOptions.SetHoverNames(Store, isOn);

    public void SetCalmMotionOn(bool isOn)
    {
        PlayerOptions.SetCalmMotion(Store, isOn);
        Engine.CalmMotion.Of(Runtime).IsOn = isOn;
    }

    /// <summary>Moves the countdown's choice on by one: normal, 1.5×, 2×, no clock, then normal again.</summary>
    public void StepRelaxedTime()
    {
        RelaxedTimes.Write(Store, RelaxedTimes.Next(RelaxedTimes.Read(Store)));
        ShowRelaxedTime();
    }

    /// <summary>The words for a countdown choice, an entry of the string table.</summary>
    public static string RelaxedTimeEntry(RelaxedTime value) => value switch
    {
        RelaxedTime.OneAndHalf => MenuTexts.Settings.TimeOneAndHalf,
        RelaxedTime.Double => MenuTexts.Settings.TimeDouble,
        RelaxedTime.NoClock => MenuTexts.Settings.TimeNoClock,
        _ => MenuTexts.Settings.TimeNormal,
    };

    private void ShowRelaxedTime()
    {
        if (relaxedTimeLabel is not null)
            GameText.Set(relaxedTimeLabel, RelaxedTimeEntry(RelaxedTimes.Read(Store)));
    }

    public void SetFullScreen(bool isOn)
    {
        if (Runtime.Services.Get<IWindowOptions>() is { } window)
            window.FullScreen = isOn;
    }

    /// <summary>Moves the interface size one step up or down the platform's sizes, held at both ends.</summary>
    public void StepInterfaceScale(int step)
    {
        if (Runtime.Services.Get<IWindowOptions>() is not { } window || window.InterfaceScales.Count == 0)
            return;
        var scales = window.InterfaceScales;
        var at = Nearest(scales, window.InterfaceScale);
        window.InterfaceScale = scales[Math.Clamp(at + step, 0, scales.Count - 1)];
        ShowScale(window);
    }

    /// <summary>Opens the save folder in the system's file manager.</summary>
    public void OpenDataFolder()
    {
        if (Runtime.Services.Get<IWindowOptions>() is { } window)
            Runtime.Platform.OpenUrl(new Uri(Path.GetFullPath(window.DataFolder)).AbsoluteUri);
    }

    private void Sync()
    {
        var audio = AudioManager.Instance;
        viberationToggle?.SetWithoutNotify(audio.viberationIsOn);
        var music = IsOn(audio.musicVolume);
        musicToggle?.SetWithoutNotify(music);
        musicToggle2?.SetWithoutNotify(music);
        sfxToggle?.SetWithoutNotify(IsOn(audio.sfxVolume));
        ShowRelaxedTime();
        doubleClickToggle?.SetWithoutNotify(PlayerOptions.DoubleClickSends(Store));
        calmMotionToggle?.SetWithoutNotify(PlayerOptions.CalmMotion(Store));
        hoverNamesToggle?.SetWithoutNotify(PlayerOptions.HoverNames(Store));
        var options = Runtime.Services.Get<IWindowOptions>();
        windowRows?.SetActive(options is not null);
        if (options is { } window)
        {
            fullScreenToggle?.SetWithoutNotify(window.FullScreen);
            ShowScale(window);
            if (dataFolderLabel is not null)
                dataFolderLabel.Text = window.DataFolder;
        }
    }

    private void ShowScale(IWindowOptions window)
    {
        if (interfaceScaleLabel is not null)
            interfaceScaleLabel.Text = MathF.Round(window.InterfaceScale * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    private static int Nearest(IReadOnlyList<float> scales, float value)
    {
        var best = 0;
        for (var i = 1; i < scales.Count; i++)
        {
            if (MathF.Abs(scales[i] - value) < MathF.Abs(scales[best] - value))
                best = i;
        }
        return best;
    }
}

/// <summary>
/// The background picker: one toggle per background. At its first frame it selects the stored
/// background (an index outside the list falls back to the first) without storing anything, puts
/// that background on the board, and hides itself.
/// </summary>
public sealed class Backgrounds : Component
{
    public Toggle[] backgroundToggles = [];

    /// <summary>Puts a background on the board; the scene binds it to the board's backdrop.</summary>
    public Action<int>? showBackground;

    /// <summary>The stored index when it names a background, else 0.</summary>
    public static int StoredIndex(Engine.Storage.KeyValueStore store, int count)
    {
        var index = store.GetInt(StoreKeys.BackgroundToggles, 0);
        return index >= 0 && index < count ? index : 0;
    }

    protected override void OnStarted()
    {
        if (backgroundToggles.Length > 0)
        {
            var index = StoredIndex(Store, backgroundToggles.Length);
            backgroundToggles[index].SetWithoutNotify(true);
            showBackground?.Invoke(index);
        }
        Owner.SetActive(false);
    }

    public void SaveIndex(int index)
    {
        Store.SetInt(StoreKeys.BackgroundToggles, index);
        Store.Save();
    }

    /// <summary>Binds each toggle to store its index and show its background when it is switched on.</summary>
    public void Bind()
    {
        for (var i = 0; i < backgroundToggles.Length; i++)
        {
            var index = i;
            backgroundToggles[i].Changed += on =>
            {
                if (!on)
                    return;
                SaveIndex(index);
                showBackground?.Invoke(index);
            };
        }
    }
}

/// <summary>Shows its image, an "off" mark, exactly while its toggle is off.</summary>
public sealed class ToggleInvert : Component
{
    public Toggle? toggle;
    private Image? _image;

    protected override void OnStarted()
    {
        _image = GetComponent<Image>();
        Update();
    }

    protected override void Update()
    {
        if (_image is not null && toggle is not null)
            _image.Enabled = !toggle.IsOn;
    }
}
