using System.Text.Json.Serialization;
using Zanplo.Engine;
using Zanplo.Engine.Threading;
using Zanplo.Engine.Web;
using Zanplo.Game.Services.Web;

namespace Zanplo.Game.Services;

/// <summary>
/// This device's player on the game's server and the secret token that lets it write that
/// player's progress. The server makes both the first time the device asks
/// ("api/players/device"); the game keeps them in "player-token.json" in the data folder,
/// readable by the user alone, and in memory when there is no data folder. The token is sent only
/// as a bearer header, never put in the store or the log. The file is read and written off the
/// main thread; callers hear back on the main thread. A file that cannot be read or holds no usable
/// player (see <see cref="TokenFile"/>) is logged and the server is asked for a new one.
/// </summary>
public sealed class DeviceSession
{
    public const string FileName = "player-token.json";

    // What follows a token file that cannot be used, in its log line.
    private const string NewPlayer = "the server is asked for a new player";

    private readonly Runtime _runtime;
    private readonly string? _path;
    private readonly List<Action<string?>> _waiting = [];
    private bool _fileRead;
    private bool _busy;
    private string? _token;

    private DeviceSession(Runtime runtime)
    {
        _runtime = runtime;
        _path = runtime.Options.DataDirectory is { } dir ? Path.Combine(dir, FileName) : null;
        _fileRead = _path is null;
    }

    /// <summary>The runtime's session, made on first use.</summary>
    public static DeviceSession Of(Runtime runtime) => runtime.Services.GetOrAdd(runtime, static r => new DeviceSession(r));

    /// <summary>The player id the server gave this device, once known.</summary>
    public string? Player { get; private set; }

    public bool HasToken => _token is not null;

    /// <summary>
    /// The device's player became an account (this device made it, or signed in to it): it is then never
    /// offered to a guest or another account again, whatever the server would do with it.
    /// </summary>
    public bool PlayerIsAccount { get; private set; }

    /// <summary>
    /// Runs <paramref name="then"/> on the main thread with the token: at once when it is known,
    /// else once the file was read or the server made a player. It gets null when neither gave one
    /// (logged); the next call tries again.
    /// </summary>
    public void WhenReady(Action<string?> then)
    {
        ArgumentNullException.ThrowIfNull(then);
        if (_token is not null)
        {
            then(_token);
            return;
        }
        _waiting.Add(then);
        if (_busy)
            return;
        _busy = true;
        if (_fileRead)
            Mint();
        else
            ReadFile();
    }

    private void ReadFile()
    {
        var path = _path!;
        var log = _runtime.Log;
        BackgroundWork.Of(_runtime).Run(() => TokenFile.Read<Credentials>(path, log, IsUsable, NewPlayer), FileRead);
    }

    private void FileRead(Credentials? saved, Exception? problem)
    {
        _fileRead = true;
        if (problem is not null)
            _runtime.Log.Error($"{FileName} could not be read ({problem.Message}); {NewPlayer}.");
        else if (saved is not null)
            Adopt(saved, save: false);
        if (_token is not null)
            Release();
        else
            Mint();
    }

    // The device's id may come from a file too, so it is read off the main thread.
    private void Mint()
    {
        var platform = _runtime.Platform;
        BackgroundWork.Of(_runtime).Run(() => platform.DeviceId, (device, _) => Mint(device ?? "unknown-device"));
    }

    private void Mint(string device)
    {
        var endpoint = ServiceSettings.Of(_runtime).GameServer;
        var body = Json.Write(new DeviceRequest(device));
        var request = WebRequest.PostJson(endpoint, "api/players/device", body);
        request.MaxBytes = 4096;
        WebClient.Of(_runtime).Send(request, done =>
        {
            var response = done.Response!;
            if (!response.IsSuccess)
                LogText.Failure(_runtime.Log, response);
            else if (Json.TryRead<Credentials>(response.Text, out var made, _runtime.Log, "The server's new player") && IsUsable(made))
                Adopt(made, save: true);
            else
                _runtime.Log.Error("The server's new player is not usable; progress is not written this time.");
            Release();
        });
    }

    private void Adopt(Credentials credentials, bool save)
    {
        Player = credentials.Player;
        _token = credentials.Token;
        PlayerIsAccount = credentials.Account == true;
        if (save && _path is not null)
            SaveInBackground(_runtime, _path, Json.Write(credentials));
    }

    /// <summary>Records, in the file too, that <paramref name="player"/> is an account when it is this device's player.</summary>
    internal void NoteAccount(string player)
    {
        if (PlayerIsAccount || _token is null || player != Player)
            return;
        PlayerIsAccount = true;
        if (_path is not null)
            SaveInBackground(_runtime, _path, Json.Write(new Credentials(Player, _token, Account: true)));
    }

    private void Release()
    {
        _busy = false;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var then in waiting)
            then(_token);
    }

    private static bool IsUsable(Credentials c) => GameServicesClient.IsPlayerId(c.Player) && GameServicesClient.IsToken(c.Token);

    /// <summary>Writes a token file off the main thread; a failure is logged and the token kept for this run.</summary>
    internal static void SaveInBackground(Runtime runtime, string path, string text)
    {
        var log = runtime.Log;
        BackgroundWork.Of(runtime).Run(() => SaveFile(path, text, log), static (_, _) => { });
    }

    // Written beside the old file and renamed over it; the new file is the user's alone from its creation.
    private static bool SaveFile(string path, string text, Engine.Diagnostics.Log log)
    {
        var tmp = path + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(tmp, options))
            {
                file.Write(System.Text.Encoding.UTF8.GetBytes(text));
                file.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Path.GetFileName(path)} could not be written ({e.Message}); the player is kept for this run only.");
            return false;
        }
    }

    private sealed record DeviceRequest([property: JsonPropertyName("device")] string Device);

    private sealed record Credentials(
        [property: JsonPropertyName("player")] string? Player,
        [property: JsonPropertyName("token")] string? Token,
        [property: JsonPropertyName("account"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? Account = null);
}
