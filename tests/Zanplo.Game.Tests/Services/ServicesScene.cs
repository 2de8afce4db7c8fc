using System.Net;
using Zanplo.Engine;
using Zanplo.Engine.Hosting;
using Zanplo.Engine.UI;
using Zanplo.Game.Play;
using Zanplo.Game.Screens;
using Zanplo.Game.Services;

namespace Zanplo.Game.Tests.Services;

/// <summary>
/// Passes the game's requests on to the in-process server, counting them by path; a test may answer a path
/// itself or hold its requests until it lets them go.
/// </summary>
internal sealed class ServerTap(HttpMessageHandler server) : DelegatingHandler(server)
{
    private readonly Dictionary<string, int> _counts = [];
    private readonly Dictionary<string, TaskCompletionSource> _held = [];

    /// <summary>The body of every request that had one, with its path, in the order sent.</summary>
    public List<(string Path, string Body)> Bodies { get; } = [];

    /// <summary>Answers for a path fragment, in place of the server.</summary>
    public Dictionary<string, Func<HttpResponseMessage>> Answers { get; } = [];

    public int Count(string fragment)
    {
        lock (_counts)
            return _counts.Where(c => c.Key.Contains(fragment, StringComparison.Ordinal)).Sum(c => c.Value);
    }

    /// <summary>Requests whose path contains <paramref name="fragment"/> wait until <see cref="Release"/>.</summary>
    public void Hold(string fragment)
    {
        lock (_held)
            _held[fragment] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Release(string fragment)
    {
        lock (_held)
        {
            _held.Remove(fragment, out var gate);
            gate?.SetResult();
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.PathAndQuery;
        lock (_counts)
            _counts[path] = _counts.GetValueOrDefault(path) + 1;
        if (request.Content is not null)
        {
            var body = await request.Content.ReadAsStringAsync(cancellationToken);
            lock (Bodies)
                Bodies.Add((path, body));
        }
        Task? wait;
        lock (_held)
            wait = _held.FirstOrDefault(h => path.Contains(h.Key, StringComparison.Ordinal)).Value?.Task;
        if (wait is not null)
            await wait.WaitAsync(TimeSpan.FromSeconds(10), cancellationToken);
        foreach (var (fragment, answer) in Answers)
        {
            if (path.Contains(fragment, StringComparison.Ordinal))
                return answer();
        }
        return await base.SendAsync(request, cancellationToken);
    }

    public static HttpResponseMessage Text(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body) };
}

/// <summary>The smallest scene of the game services: a level controller, the main menu, the leaderboard panel, the sign-in dialog.</summary>
internal sealed class ServicesScene
{
    private ServicesScene(Runtime runtime)
    {
        Runtime = runtime;
        Game = GameManager.Instance!;
        Panel = GPGSManager.instance!;
        Menu = runtime.FindComponent<MainMenu>(includeInactive: true)!;
    }

    public Runtime Runtime { get; }
    public GameManager Game { get; }
    public GPGSManager Panel { get; }
    public MainMenu Menu { get; }

    public GameServicesClient Client => GameServicesClient.Of(Runtime);

    public SignInDialog? Dialog => Runtime.FindComponent<SignInDialog>();

    /// <summary>Loads the scene; the level controller's first frame (the silent sign-in) runs in the first step.</summary>
    public static ServicesScene Load(HeadlessHost host)
    {
        var runtime = host.Runtime;
        if (!runtime.Scenes.IsRegistered("Services"))
        {
            runtime.Scenes.Register("Services", scene =>
            {
                scene.Add("Controller").AddComponent<GameManager>();
                var canvas = scene.Add("Interface");
                canvas.AddComponent<Canvas>();
                MainMenuLayout.Build(canvas);
                LeaderboardPanel.Build(canvas);
                SignInDialog.Install(scene.Runtime);
            });
        }
        runtime.Scenes.LoadNow("Services");
        return new ServicesScene(runtime);
    }

    /// <summary>Runs frames (with the web) until the dialog shows; false if it never did.</summary>
    public bool WaitForDialog(HeadlessHost host) => host.RunUntilWithWeb(() => Dialog is not null, 50);

    /// <summary>Plays as a guest from the dialog, typing the name, and waits for the sign-in.</summary>
    public void JoinAsGuest(HeadlessHost host, string name)
    {
        Assert.True(WaitForDialog(host));
        host.Input.Type(name);
        host.Step();
        Dialog!.PlayAsGuest();
        Assert.True(host.RunUntilWithWeb(() => GPGSManager.isAuthenticated && Dialog is null, 50));
    }

    public bool SignInShown => Panel.signinButton!.Owner.ActiveSelf && !Panel.signoutButton!.Owner.ActiveSelf;
}
