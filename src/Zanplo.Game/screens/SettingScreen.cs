using Zanplo.Engine.Platform;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Storage;
using Zanplo.Engine.Threading;
using Zanplo.Engine.UI;
using Zanplo.Game.Play.Settings;
using Zanplo.Game.Screens.Sound;
using Zanplo.Game.Screens.Texts;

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
    public RectTransform? interfaceScaleCaption;
    public Label? interfaceLimitLabel;
    public Label? dataFolderLabel;

    /// <summary>The rows of the window's settings, shown only where the platform has a window.</summary>
    public SceneObject? windowRows;
    private bool _started;
    private int _shownLimit = -1;
    private Action? _sync;

    public static bool IsOn(float volume) => volume > OnThreshold;

    /// <summary>The switch of the panel's row for a stored switch, or null when it has none.</summary>
    public Toggle? SwitchFor(SwitchSetting setting) =>
        Owner.Descendants().Select(o => o.GetComponent<SettingSwitch>()).FirstOrDefault(s => s?.setting == setting)?.toggle;

    protected override void OnStarted()
    {
        _started = true;
        Sync();
        Owner.SetActive(false);
    }

    protected override void OnShown()
    {
        if (!_started)
            return;
        Sync();
        // The sound switches follow the store while they are in sight, so an import shows at once.
        _sync ??= Sync;
        StoredSettings.MusicVolume.Watch(Store, _sync);
        StoredSettings.SfxVolume.Watch(Store, _sync);
        StoredSettings.Vibration.Watch(Store, _sync);
    }

    protected override void OnHidden()
    {
        if (_sync is not null)
        {
            StoredSettings.MusicVolume.Unwatch(Store, _sync);
            StoredSettings.SfxVolume.Unwatch(Store, _sync);
            StoredSettings.Vibration.Unwatch(Store, _sync);
        }
        var on = IsOn(AudioManager.Instance.musicVolume);
        musicToggle?.SetWithoutNotify(on);
        musicToggle2?.SetWithoutNotify(on);
    }

    protected override void Update() => ShowLimit();

    // The chosen size stays as chosen; what the window lets the panels in sight have is said under it.
    private void ShowLimit()
    {
        if (interfaceLimitLabel is null || Runtime.GetSystem<UiSystem>() is not { } ui)
            return;
        var limit = ui.UsedScale < ui.UserScale - 0.005f ? (int)MathF.Round(ui.UsedScale * 100) : 0;
        if (limit == _shownLimit)
            return;
        _shownLimit = limit;
        if (limit == 0)
            GameText.Clear(interfaceLimitLabel);
        else
            GameText.Set(interfaceLimitLabel, MenuTexts.Settings.ScaleLimited, limit);
        if (interfaceScaleCaption is not null)
        {
            // Only the heights move, so the row's mirroring for Arabic is kept.
            interfaceScaleCaption.SizeDelta = interfaceScaleCaption.SizeDelta with { Y = limit == 0 ? 0 : -44 };
            interfaceScaleCaption.AnchoredPosition = interfaceScaleCaption.AnchoredPosition with { Y = limit == 0 ? 0 : -18 };
        }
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
        StoredSettings.SelectedLocale.Write(Store, code);
        Store.Save();
    }

    public void SetFullScreen(bool isOn)
    {
        if (IWindowOptions.Of(Runtime) is { } window)
            window.FullScreen = isOn;
    }

    /// <summary>Moves the interface size one step up or down the platform's sizes, held at both ends.</summary>
    public void StepInterfaceScale(int step)
    {
        if (IWindowOptions.Of(Runtime) is not { } window || window.InterfaceScales.Count == 0)
            return;
        var scales = window.InterfaceScales;
        var at = Nearest(scales, window.InterfaceScale);
        window.InterfaceScale = scales[Math.Clamp(at + step, 0, scales.Count - 1)];
        ShowScale(window);
    }

    /// <summary>Opens the save folder in the system's file manager.</summary>
    public void OpenDataFolder()
    {
        if (IWindowOptions.Of(Runtime) is { } window)
            Runtime.Platform.OpenUrl(new Uri(Path.GetFullPath(window.DataFolder)).AbsoluteUri);
    }

    /// <summary>
    /// Writes the player's progress to a new file in the save folder and says where. The bytes are
    /// made here; the file is written off the main thread.
    /// </summary>
    public void ExportProgress()
    {
        if (IWindowOptions.Of(Runtime) is not { } window)
            return;
        var bytes = ProgressFile.Export(Store);
        var path = Path.GetFullPath(Path.Combine(window.DataFolder, ProgressFile.ExportName(DateTimeOffset.UtcNow)));
        var log = Log;
        BackgroundWork.Of(Runtime).Run(() =>
        {
            AtomicFile.Write(path, bytes);
            return path;
        }, (written, error) =>
        {
            if (written is null)
            {
                log.Error($"The progress could not be exported to {path}: {error?.Message}");
                PlainDialog.ShowMessage(MenuTexts.Settings.ExportFailed, null);
                return;
            }
            log.Info($"The progress was exported to {written}.");
            PlainDialog.ShowMessage(MenuTexts.Settings.Exported, written, null);
        });
    }

    /// <summary>
    /// Reads "zanplo-progress-import.json" from the save folder, or else the newest export, checks
    /// all of it off the main thread, and only then replaces the player's keys of the store.
    /// </summary>
    public void ImportProgress()
    {
        if (IWindowOptions.Of(Runtime) is not { } window)
            return;
        var folder = window.DataFolder;
        var log = Log;
        BackgroundWork.Of(Runtime).Run(() =>
        {
            var path = ProgressFile.ImportPath(folder);
            if (path is null)
                return new ImportResult(null, null, null);
            var progress = ProgressFile.Read(path, log, out var refusal);
            return new ImportResult(path, progress, refusal);
        }, (result, error) =>
        {
            if (result?.Path is not { } path)
            {
                if (error is not null)
                    log.Error($"The progress could not be imported: {error.Message}");
                PlainDialog.ShowMessage(MenuTexts.Settings.NoImportFile, ProgressFile.ImportName, null);
                return;
            }
            if (result.Progress is null)
            {
                log.Error($"The progress file {path} was refused, and nothing was changed: {result.Refusal}");
                PlainDialog.ShowMessage(MenuTexts.Settings.ImportRefused, Path.GetFileName(path), null);
                return;
            }
            // Every reader of a stored value hears of the import and takes it up at once.
            ProgressFile.Apply(Store, result.Progress);
            log.Info($"The progress was imported from {path} ({result.Progress.Keys.Count} entries).");
            PlainDialog.ShowMessage(MenuTexts.Settings.Imported, Path.GetFileName(path), null);
        });
    }

    private sealed record ImportResult(string? Path, Engine.Storage.KeyValueStore? Progress, string? Refusal);

    private void Sync()
    {
        var audio = AudioManager.Instance;
        viberationToggle?.SetWithoutNotify(audio.viberationIsOn);
        var music = IsOn(audio.musicVolume);
        musicToggle?.SetWithoutNotify(music);
        musicToggle2?.SetWithoutNotify(music);
        sfxToggle?.SetWithoutNotify(IsOn(audio.sfxVolume));
        var options = IWindowOptions.Of(Runtime);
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
        var index = StoredSettings.BackgroundToggles.Read(store);
        return index < count ? index : 0;
    }

    private Action? _showStored;

    protected override void OnStarted()
    {
        ShowStored();
        // A choice stored by anyone (a swatch of this picker, an import) goes on the board at once.
        _showStored = ShowStored;
        StoredSettings.BackgroundToggles.Watch(Store, _showStored);
        Owner.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_showStored is not null && Owner.Runtime is { } runtime)
            StoredSettings.BackgroundToggles.Unwatch(runtime.Store, _showStored);
    }

    /// <summary>Selects the stored background, without storing anything, and puts it on the board.</summary>
    public void ShowStored()
    {
        if (backgroundToggles.Length == 0)
            return;
        var index = StoredIndex(Store, backgroundToggles.Length);
        backgroundToggles[index].SetWithoutNotify(true);
        showBackground?.Invoke(index);
    }

    public void SaveIndex(int index)
    {
        StoredSettings.BackgroundToggles.Write(Store, index);
        Store.Save();
    }

    /// <summary>Binds each toggle to store its index when it is switched on; the stored choice then goes on the board.</summary>
    public void Bind()
    {
        for (var i = 0; i < backgroundToggles.Length; i++)
        {
            var index = i;
            backgroundToggles[i].Changed += on =>
            {
                if (on)
                    SaveIndex(index);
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
