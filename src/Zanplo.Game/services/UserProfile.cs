using Zanplo.Engine;
using Zanplo.Engine.Pictures;
using Zanplo.Engine.Web;
using Zanplo.Game.Services.Web;

namespace Zanplo.Game.Services;

/// <summary>
/// A player as the leaderboard shows it: id, name and picture. The picture is fetched in the background the
/// first time <see cref="image"/> is read; until it has arrived (or when it cannot be had) it reads as null.
/// Main thread only.
/// </summary>
public sealed class UserProfile
{
    private readonly Runtime _runtime;
    private readonly string _avatarPath;
    private bool _asked;
    private PictureDecoding? _decoding;

    internal UserProfile(Runtime runtime, string id, string userName, string avatarPath)
    {
        _runtime = runtime;
        this.id = id;
        this.userName = userName;
        _avatarPath = avatarPath;
    }

    public string id { get; }

    public string userName { get; }

    /// <summary>The player's picture once it arrived; reading it the first time starts the fetch.</summary>
    public RuntimePicture? image
    {
        get
        {
            if (!_asked)
            {
                _asked = true;
                Fetch();
            }
            return _decoding?.Result?.Picture is { IsReleased: false } picture ? picture : null;
        }
    }

    private void Fetch()
    {
        var request = WebRequest.Get(ServiceSettings.Of(_runtime).GameServer, _avatarPath);
        request.MaxBytes = 256 * 1024;
        WebClient.Of(_runtime).Send(request, done =>
        {
            var response = done.Response!;
            if (!response.IsSuccess)
            {
                LogText.Failure(_runtime.Log, response);
                return;
            }
            // Done on the main thread in a later frame; until then the picture reads as missing.
            _decoding = PictureLibrary.Of(_runtime).DecodeAsync(response.Bytes);
        });
    }
}
