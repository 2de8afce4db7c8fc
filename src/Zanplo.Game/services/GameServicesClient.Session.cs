using System.Text.Json.Serialization;
using Zanplo.Engine.Threading;
using Zanplo.Engine.Web;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Services.Web;

namespace Zanplo.Game.Services;

// The token: read from its file once a run, checked with the server, replaced by a sign-in from the dialog.
public sealed partial class GameServicesClient
{
    private void WithSavedToken(Action then)
    {
        if (_fileRead)
        {
            then();
            return;
        }
        var path = _path!;
        var log = _runtime.Log;
        const string instead = "the player signs in again";
        BackgroundWork.Of(_runtime).Run(() => TokenFile.Read<Credentials>(path, log, IsUsable, instead), (saved, problem) =>
        {
            _fileRead = true;
            if (problem is not null)
                _runtime.Log.Error($"{FileName} could not be read ({problem.Message}); {instead}.");
            else if (saved is not null)
                _credentials ??= saved;
            then();
        });
    }

    // Without a token the server still answers, and its refusal is what asks for the dialog.
    private void CheckSession(Action<SignInStatus> done)
    {
        var request = WebRequest.Get(Server, "api/auth/session");
        request.MaxBytes = MaxReplyBytes;
        var token = _credentials?.Token;
        if (token is not null)
            Authorized(request, token);
        WebClient.Of(_runtime).Send(request, finished =>
        {
            var response = finished.Response!;
            if (response.StatusCode is 401 or 403)
            {
                if (token is not null && ReferenceEquals(token, _credentials?.Token))
                    ForgetDeadToken();
                done(SignInStatus.UiSignInRequired);
                return;
            }
            if (!response.IsSuccess)
            {
                // No server is an ordinary state of the desktop game: one line, no dialog, on the
                // console only when a server was asked and did not answer.
                _runtime.Log.Info("Game services unavailable: " + LogText.Clean(response.Error), LogText.EchoOf(response));
                done(SignInStatus.Failed);
                return;
            }
            if (!Json.TryRead<SessionReply>(response.Text, out var session, _runtime.Log, "The sign-in")
                || _credentials is null || session.Player != _credentials.Player)
            {
                done(SignInStatus.Failed);
                return;
            }
            _credentials = _credentials with { Name = session.Name };
            IsAuthenticated = true;
            done(SignInStatus.Success);
        });
    }

    private void ForgetDeadToken()
    {
        _credentials = null;
        DeleteTokenFile(failed: null);
    }

    // Deletes the token file off the main thread; failed hears of a file that would not go.
    private void DeleteTokenFile(Action<Exception>? failed)
    {
        if (_path is null)
            return;
        var path = _path;
        BackgroundWork.Of(_runtime).Run(() =>
        {
            File.Delete(path);
            return true;
        }, (_, problem) =>
        {
            if (problem is not null)
                failed?.Invoke(problem);
        });
    }

    /// <summary>Sends the dialog's choice; <paramref name="done"/> gets null on success, else what to tell the player.</summary>
    internal void Join(string path, string name, string? password, Action<string?> done)
    {
        // A guest or a new account takes over this device's player when it has one, keeping its progress;
        // once that player is an account it is never offered again, so no dialog choice can overwrite it.
        var device = DeviceSession.Of(_runtime);
        var isGuest = password is null;
        void Send(string? deviceToken)
        {
            var claim = path == "api/auth/login" || deviceToken is null || device.PlayerIsAccount ? null : device.Player;
            var request = WebRequest.PostJson(Server, path, Json.Write(new JoinRequest(name, password, claim)));
            request.MaxBytes = MaxReplyBytes;
            if (claim is not null)
                Authorized(request, deviceToken!);
            WebClient.Of(_runtime).Send(request, finished =>
            {
                var response = finished.Response!;
                if (!response.IsSuccess)
                {
                    done(response.StatusCode switch
                    {
                        400 => password is null ? MenuTexts.SignIn.BadName : MenuTexts.SignIn.BadNameOrPassword,
                        403 => MenuTexts.SignIn.WrongPassword,
                        409 => MenuTexts.SignIn.NameTaken,
                        429 => MenuTexts.SignIn.TooManyTries,
                        _ => MenuTexts.SignIn.Unreachable,
                    });
                    return;
                }
                if (!Json.TryRead<Credentials>(response.Text, out var made, _runtime.Log, "The sign-in") || !IsUsable(made))
                {
                    done(MenuTexts.SignIn.NotUnderstood);
                    return;
                }
                Adopt(made);
                if (!isGuest)
                    device.NoteAccount(made.Player!);
                done(null);
            });
        }
        // A sign-in waits for the device's player too, to learn whether the account it signs in to is that player.
        device.WhenReady(Send);
    }

    /// <summary>The device's own player signs in as a guest under a name made from its id; false when it could not.</summary>
    private void JoinAsDeviceGuest(Action<bool> done)
    {
        var device = DeviceSession.Of(_runtime);
        device.WhenReady(token =>
        {
            if (token is null || device.Player is not { } player)
            {
                done(false);
                return;
            }
            Join("api/auth/guest", DeviceGuestName(player), null, problem => done(problem is null));
        });
    }

    /// <summary>"Player" and the start of the device's player id, which names allow as it stands.</summary>
    internal static string DeviceGuestName(string player) => "Player " + player[..Math.Min(8, player.Length)];

    private void Adopt(Credentials credentials)
    {
        _credentials = credentials;
        _fileRead = true;
        IsAuthenticated = true;
        if (_path is not null)
            DeviceSession.SaveInBackground(_runtime, _path, Json.Write(credentials));
    }

    private static bool IsUsable(Credentials c) => IsPlayerId(c.Player) && IsToken(c.Token);

    private sealed record Credentials(
        [property: JsonPropertyName("player")] string? Player,
        [property: JsonPropertyName("token")] string? Token,
        [property: JsonPropertyName("name")] string? Name);

    private sealed record SessionReply(
        [property: JsonPropertyName("player")] string? Player,
        [property: JsonPropertyName("name")] string? Name);

    private sealed record JoinRequest(
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("password")] string? Password,
        [property: JsonPropertyName("player")] string? Player);

    private sealed record ScorePost(
        [property: JsonPropertyName("score")] long Score,
        [property: JsonPropertyName("level"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Level,
        [property: JsonPropertyName("replay"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Replay = null);

    private sealed record TopRow(
        [property: JsonPropertyName("player")] string? Player,
        [property: JsonPropertyName("rank")] int Rank,
        [property: JsonPropertyName("score")] long Score,
        [property: JsonPropertyName("formatted")] string? Formatted);

    private sealed record TopReply([property: JsonPropertyName("scores")] TopRow[]? Scores);

    private sealed record ProfileRow(
        [property: JsonPropertyName("player")] string? Player,
        [property: JsonPropertyName("name")] string? Name);

    private sealed record ProfilesReply([property: JsonPropertyName("profiles")] ProfileRow[]? Profiles);
}

/// <summary>
/// One showing of the sign-in dialog: the dialog calls exactly one of <see cref="Guest"/>, <see cref="SignIn"/>,
/// <see cref="Register"/> (each may be retried after an error) or <see cref="Cancel"/>.
/// </summary>
public sealed class SignInPrompt
{
    private readonly GameServicesClient _client;
    private readonly Action<SignInStatus> _finish;
    private bool _busy;

    internal SignInPrompt(GameServicesClient client, Action<SignInStatus> finish)
    {
        _client = client;
        _finish = finish;
    }

    public bool IsFinished { get; private set; }

    /// <summary>Plays as a guest under <paramref name="name"/>; <paramref name="error"/> hears what went wrong, if anything.</summary>
    public void Guest(string name, Action<string?> error) => Send("api/auth/guest", name, null, error);

    public void SignIn(string name, string password, Action<string?> error) => Send("api/auth/login", name, password, error);

    public void Register(string name, string password, Action<string?> error) => Send("api/auth/register", name, password, error);

    public void Cancel()
    {
        if (IsFinished)
            return;
        IsFinished = true;
        _finish(SignInStatus.Canceled);
    }

    /// <summary>The dialog went without the player's choice (its scene was unloaded): no refusal is recorded.</summary>
    public void Abandon()
    {
        if (IsFinished)
            return;
        IsFinished = true;
        _finish(SignInStatus.UiSignInRequired);
    }

    private void Send(string path, string name, string? password, Action<string?> error)
    {
        if (IsFinished || _busy)
            return;
        _busy = true;
        _client.Join(path, name.Trim(), password, problem =>
        {
            _busy = false;
            if (IsFinished)
                return;
            error(problem);
            if (problem is null)
            {
                IsFinished = true;
                _finish(SignInStatus.Success);
            }
        });
    }
}
