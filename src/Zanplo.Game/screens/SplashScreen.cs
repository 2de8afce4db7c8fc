using System.Collections;
using Zanplo.Engine.Rendering;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Loading;
using Zanplo.Game.Services;

namespace Zanplo.Game.Screens;

/// <summary>
/// The start scene's screen: it creates the advertising manager at once, fills its bar over
/// <see cref="targetTime"/>, and 2 s after its start leaves for <see cref="nextScene"/> ("Main"). It leaves when the
/// manager's loading-done notification fires, and at the same moment when it does not (the
/// switch off, the notification spent, the advertising layer failing), so a run never hangs here.
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>Seconds after the start at which the splash leaves, whatever the bar or the advertising layer do.</summary>
    public const float LeaveAfter = 2f;

    /// <summary>The scene the splash leaves for, set by the scene that holds it.</summary>
    public string nextScene = "";

    public float targetTime;
    public float spentTime;
    public Image? bar;

    private AdsManager? _ads;
    private bool _left;

    protected override void OnStarted() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        _ads = AdsManager.Instance;
        yield return Wait.Seconds(LeaveAfter);
        try
        {
            _ads.StartFetchingAds();
            _ads.OnLoadingInterstitialDidFinishOrFail += Leave;
        }
        catch (Exception e)
        {
            Log.Error("The advertising start-up failed: " + e.Message);
        }
        // With the shipped settings the handler has run inside the add; otherwise the splash goes now.
        Leave();
    }

    private void Leave()
    {
        if (_left)
            return;
        _left = true;
        var ads = _ads!;
        ads.OnLoadingInterstitialDidFinishOrFail -= Leave;
        SceneLoader.LoadScene(nextScene);
        try
        {
            ads.RequestRewardedAd();
        }
        catch (Exception e)
        {
            Log.Error("The first rewarded video could not be requested: " + e.Message);
        }
    }

    protected override void Update()
    {
        if (spentTime >= targetTime)
            return;
        spentTime += Time.DeltaTime;
        if (bar is not null)
            bar.FillAmount = targetTime > 0 ? spentTime / targetTime : 1;
    }
}

/// <summary>
/// A black cover that fades out over what lies under it: its alpha is the fade value, which
/// starts at 2, so it stays fully black for a second and then clears over the next; its object
/// goes once the fade falls below 0. It runs on the game clock: at a time scale of 0 it waits.
/// </summary>
public sealed class Splash : Component
{
    public Image? splash;
    public float fade = 2;

    protected override void Update()
    {
        fade -= Time.DeltaTime;
        if (splash is not null)
            splash.Color = new Color(0, 0, 0, Math.Clamp(fade, 0f, 1f));
        if (fade < 0)
            Runtime.Destroy(Owner);
    }
}
