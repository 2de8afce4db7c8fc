using System.Collections;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;

namespace Quorvo;

/// <summary>
/// A promotion banner: hidden until its handler has an ad ready, then shown, with the impression
/// reported the first time that ad is on screen; a click on it is reported and opens the ad's https
/// link. Hidden again, it lets go of the picture (which its handler owns and releases) and asks
/// for a fresh ad for next time.
/// </summary>
public sealed class NativeAd : Component
{
    public string publisherID = "";
    public PlacementID placementID;
    private string _clickURL = "";
    private string _proCode = "";
    private Image? _icon;
    private AppAd? _shown;
    public FetchHandler? _handler;

    /// <summary>True while the banner shows an ad.</summary>
    public bool IsShowing => _icon is { Enabled: true };

    protected override void OnCreated()
    {
        // services.json may name the publisher of this placement (or a default one).
        if (Zanplo.Engine.Web.ServiceSettings.Of(Runtime).PublisherId(placementID.ToString()) is { Length: > 0 } configured)
            publisherID = configured;
        if (Owner.GetComponent<Button>() is { } button)
            button.Clicked += Tap;
    }

    protected override void OnShown()
    {
        _icon = Owner.GetComponent<Image>();
        Hide();
        LookForAd();
    }

    protected override void Update()
    {
        if (_icon is null)
            return;
        if (!_icon.Enabled)
            LookForAd();
        else if (_handler is null || !ReferenceEquals(_handler.appAd, _shown))
            Hide(); // the handler moved on: this picture is no longer its
    }

    protected override void OnHidden()
    {
        Destroy();
        if (_handler is { IsDestroyed: false } handler && handler.IsActiveAndEnabled)
            handler.FetchNewAd();
    }

    protected override void OnDestroyed() => Destroy();

    /// <summary>Hides the banner and lets go of the picture; the handler, which loaded it, releases it.</summary>
    public void Destroy() => Hide();

    public IEnumerator ReportClick() =>
        _handler is { } handler ? handler.Report("click", publisherID, _proCode) : Empty();

    /// <summary>A click on the banner: only a shown banner reports it, and only an https link is opened.</summary>
    public void Tap()
    {
        if (!IsShowing)
            return;
        if (_handler is { IsActiveAndEnabled: true } handler)
            handler.StartRoutine(ReportClick());
        if (PromotionLimits.IsSafeLink(_clickURL))
            Runtime.Platform.OpenUrl(_clickURL);
    }

    private void LookForAd()
    {
        if (_icon is null || _handler?.GetAd() is not { } ad)
            return;
        _clickURL = ad.clickURL;
        _proCode = ad.proCode;
        _icon.Sprite = ad.image;
        _icon.Enabled = true;
        SetPressable(true);
        _shown = ad;
        if (!ad.Impressed && _handler.IsActiveAndEnabled)
        {
            ad.Impressed = true;
            _handler.StartRoutine(_handler.Report("impression", publisherID, ad.proCode));
        }
    }

    private void Hide()
    {
        _shown = null;
        SetPressable(false);
        if (_icon is null)
            return;
        _icon.Enabled = false;
        _icon.Sprite = null;
    }

    // A hidden banner takes no press and no keyboard focus from the buttons it lies over inside a dialog.
    private void SetPressable(bool on)
    {
        if (Owner.GetComponent<Button>() is { } button)
            button.Enabled = on;
    }

    private static IEnumerator Empty()
    {
        yield break;
    }
}
