using System.Text;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Web;

namespace Zanplo.Game.Services.Web;

/// <summary>Outside text made fit for one log line: control characters removed, cut to a length.</summary>
internal static class LogText
{
    public const int MaxBody = 200;

    /// <summary>Logs a failed reply's error as one clean "ERROR: " line.</summary>
    public static void Failure(Log log, WebResponse response) => log.Error("ERROR: " + Clean(response.Error), EchoOf(response));

    /// <summary>
    /// A request the game never sent (it runs offline, or has no usable address, which the settings
    /// or the server's start said already) is the log file's; one the server failed is a problem.
    /// </summary>
    public static LogEcho EchoOf(WebResponse response) =>
        response.Failure is WebFailure.Offline or WebFailure.Refused ? LogEcho.FileOnly : LogEcho.Problem;

    /// <summary>Logs a reply as one clean line, its text or its error; true when it succeeded.</summary>
    public static bool Reply(Log log, WebResponse response)
    {
        if (!response.IsSuccess)
        {
            Failure(log, response);
            return false;
        }
        // Reply bodies ("No ad", "Success") are kept at the error level, so a log filtered to errors
        // still shows what the servers answered; they go to the file only, being ordinary play.
        log.Error(Clean(response.Text), LogEcho.FileOnly);
        return true;
    }

    public static string Clean(string text, int max = MaxBody)
    {
        var clean = new StringBuilder(Math.Min(text.Length, max));
        foreach (var c in text)
        {
            if (clean.Length >= max)
                break;
            if (!char.IsControl(c))
                clean.Append(c);
        }
        // Never end on half of a surrogate pair.
        if (clean.Length > 0 && char.IsHighSurrogate(clean[^1]))
            clean.Length--;
        return clean.ToString();
    }
}
