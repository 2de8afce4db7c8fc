using System.Collections;
using Zanplo.Engine;
using Zanplo.Engine.Pictures;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.Timing;
using Zanplo.Engine.Web;
using Zanplo.Game.Services.Web;

namespace Quorvo;

/// <summary>
/// Asks the promotion service for an ad for its banner's placement and downloads the ad's
/// picture. It owns every picture it loaded: the one of an ad it replaces, and the last one when
/// it goes, are released here, never by the banner. It must stay active while its banner is
/// hidden, since the next fetch runs here.
/// </summary>
public sealed class FetchHandler : Component
{
    public const string FetchPath = "api/app_get";
    public const string StatisticsPath = "api/app_statistics";

    private string _publisherID = "";
    private PlacementID _placementID;
    // Each fetch takes the next number; a reply or picture of an older fetch is dropped.
    private int _fetch;

    public AppAd? appAd;
    public NativeAd? nativeAd;

    /// <summary>Pictures loaded and not yet released, for the texture-count check.</summary>
    public int PicturesHeld => appAd?.Picture is { IsReleased: false } ? 1 : 0;

    protected override void OnStarted()
    {
        if (nativeAd is not null)
        {
            _publisherID = nativeAd.publisherID;
            _placementID = nativeAd.placementID;
        }
        StartRoutine(FetechAd());
    }

    protected override void OnDestroyed() => Replace(null);

    /// <summary>The current ad when its picture is loaded, else null.</summary>
    public AppAd? GetAd() => appAd is { ready: true } ? appAd : null;

    public void FetchNewAd() => StartRoutine(FetechAd());

    public IEnumerator FetechAd()
    {
        var fetch = ++_fetch;
        // Real time: the pause dialog, whose banner this may be, holds the game's clock still.
        yield return Wait.RealSeconds(0.1f);
        if (fetch != _fetch)
            yield break;
        Replace(new AppAd());
        var runtime = Runtime;
        var request = Send(runtime, FetchPath, _publisherID,
            ("creative", "native"),
            ("placementID", ((int)_placementID).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        yield return request;
        if (fetch != _fetch)
            yield break;
        var response = request.Response!;
        if (!LogText.Reply(runtime.Log, response))
            yield break;
        if (App.Read(response.Text) is not { msg: "Success" } app)
            yield break;
        // Only the picture creative: a video address is never fetched as a picture.
        if (app.creative_img.Length < PromotionLimits.MinCreativeLength)
        {
            runtime.Log.Error("Promotion refused: it has no picture creative.");
            yield break;
        }
        if (!PromotionLimits.IsSafeLink(app.click_url) || !PromotionLimits.IsCode(app.pro_code))
        {
            runtime.Log.Error("Promotion refused: its link is not an https address or its code is malformed.");
            yield break;
        }
        var ad = appAd!;
        ad.mediaURL = app.creative_img;
        ad.clickURL = app.click_url;
        ad.proCode = app.pro_code;
        yield return LoadAd(fetch, ad);
    }

    public IEnumerator LoadAd() => LoadAd(_fetch, appAd);

    private IEnumerator LoadAd(int fetch, AppAd? ad)
    {
        if (ad is null)
            yield break;
        var runtime = Runtime;
        var service = ServiceSettings.Of(runtime).PromotionServer.Address;
        if (PromotionLimits.PictureAddress(service, ad.mediaURL) is not { } address)
            yield break;
        var request = WebRequest.Get(address.AbsoluteUri);
        request.MaxBytes = PromotionLimits.Pictures.MaxInputBytes;
        WebClient.Of(runtime).Send(request);
        yield return request;
        if (fetch != _fetch || !request.Response!.IsSuccess)
            yield break;
        var decoding = PictureLibrary.Of(runtime).DecodeAsync(request.Response.Bytes, PromotionLimits.Pictures);
        yield return decoding;
        var picture = decoding.Result?.Picture;
        if (picture is null)
        {
            runtime.Log.Error("Promotion picture refused: " + decoding.Result?.Refusal);
            yield break;
        }
        // A newer fetch began meanwhile: this picture is for nobody.
        if (fetch != _fetch || !ReferenceEquals(ad, appAd) || IsDestroyed)
        {
            picture.Release();
            yield break;
        }
        // The pause and quit dialogs that carry banners hold the game's clock still; the banner plays on.
        picture.PlaysInRealTime = true;
        ad.Picture = picture;
        ad.image = picture.Sprite;
        ad.ready = true;
    }

    /// <summary>Sends an impression or a click of an ad; the reply is only logged.</summary>
    internal IEnumerator Report(string action, string publisher, string proCode)
    {
        var runtime = Runtime;
        var request = Send(runtime, StatisticsPath, publisher, ("action", action), ("proCode", proCode));
        yield return request;
        LogText.Reply(runtime.Log, request.Response!);
    }

    // Every call of the promotion service names the publisher, the device and the app around its own values.
    private static WebRequest Send(Runtime runtime, string path, string publisher, (string Name, string Value) first, (string Name, string Value) second)
    {
        var request = WebRequest.Get(ServiceSettings.Of(runtime).PromotionServer, path)
            .Header("publisherID", publisher)
            .Header("deviceId", runtime.Platform.DeviceId)
            .Header(first.Name, first.Value)
            .Header(second.Name, second.Value)
            .Header("appPackage", runtime.Platform.Identifier);
        request.MaxBytes = PromotionLimits.MaxReplyBytes;
        WebClient.Of(runtime).Send(request);
        return request;
    }

    private void Replace(AppAd? next)
    {
        appAd?.Picture?.Release();
        appAd = next;
    }
}
