using System.Globalization;
using Zanplo.Engine;
using Zanplo.Engine.Web;
using Zanplo.Game.Services.Web;

namespace Zanplo.Game.Services;

/// <summary>
/// Talks to the game's progress server, which remembers for each player how far they got. Both operations send one request and return at once; the callback runs on the
/// main thread when the request is done. Query values go out URL-encoded, so an identifier can
/// never add a key or end the query; a write carries this device's bearer token.
/// </summary>
public static class ReportProgress
{
    public const string ScriptPath = "ZanploProgress.php?";

    // The read reply is a bare number; anything near this size is not one.
    private const int MaxReplyBytes = 4096;

    /// <summary>The progress server's base URL, ending with "/"; empty while the server is not known yet (or there is none).</summary>
    public static string HostAddress => ServiceSettings.Of(Runtime.Current).GameServer.Address?.AbsoluteUri ?? "";

    /// <summary>Reads the player's level: <paramref name="onComplete"/> gets the number, or 0 on any failure.</summary>
    public static void ReadLevelFromServer(string userID, Action<int>? onComplete)
    {
        var runtime = Runtime.Current;
        var query = WebAddress.Query(("action", "Read"), ("identifier", userID));
        Send(runtime, query, token: null, done =>
        {
            var response = done.Response!;
            var level = LogText.Reply(runtime.Log, response) ? ParseLevel(response.Text) : 0;
            onComplete?.Invoke(level);
        });
    }

    /// <summary>Writes the player's level: <paramref name="onComplete"/> gets the reply's text, or the error text on failure.</summary>
    public static void ReportLevelToServer(string userID, int level, Action<string>? onComplete)
    {
        var runtime = Runtime.Current;
        var query = WebAddress.Query(("action", "Write"), ("identifier", userID), ("level", level.ToString(CultureInfo.InvariantCulture)));
        void Completed(WebRequest done)
        {
            var response = done.Response!;
            var text = LogText.Reply(runtime.Log, response) ? response.Text : response.Error;
            onComplete?.Invoke(text);
        }
        // The signed-in player's own token when it is that player; else the device's. Without a token (the
        // server could not make a player) the write still goes, and is refused quietly.
        if (GameServicesClient.Of(runtime).TokenFor(userID) is { } signedIn)
            Send(runtime, query, signedIn, Completed);
        else
            DeviceSession.Of(runtime).WhenReady(token => Send(runtime, query, token, Completed));
    }

    /// <summary>A whole decimal number, white space around it and a leading sign allowed; anything else is 0.</summary>
    internal static int ParseLevel(string body) =>
        int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : 0;

    private static void Send(Runtime runtime, string query, string? token, Action<WebRequest> completed)
    {
        var request = WebRequest.Get(ServiceSettings.Of(runtime).GameServer, ScriptPath + query);
        request.MaxBytes = MaxReplyBytes;
        if (token is not null)
            GameServicesClient.Authorized(request, token);
        WebClient.Of(runtime).Send(request, completed);
    }
}
