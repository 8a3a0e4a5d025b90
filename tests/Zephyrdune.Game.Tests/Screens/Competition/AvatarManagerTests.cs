using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Zephyrdune.Engine;
using WebRequest = Zephyrdune.Engine.WebRequest;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Sdk;
using GameData.Net;

namespace Zephyrdune.Game.Tests.Screens.Competition;

public sealed class AvatarManagerTests : EngineTest
{
    private static readonly byte[] Photo = TinyPng();

    private readonly AvatarManager _manager;

    public AvatarManagerTests()
    {
        _manager = AvatarManager.Instance;
        _manager.defaultAvatar = Sprite.Create(new Texture2D(2, 2), name: "default");
        _manager.Init(new GameInfo { FBAppID = "app", FBClientToken = "client-secret" });
    }

    [Fact]
    public void Five_ids_start_three_downloads_and_the_rest_follow_as_they_finish_each_called_back_once_for_every_waiting_row()
    {
        using var server = new PhotoServer(hold: true);
        var calls = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var id = "p" + i;
            _manager.RegisterFinishDownloadCallback(id, () => calls.Add(id));
            _manager.RequestAvatar(id, server.Url(id));
        }
        _manager.RegisterFinishDownloadCallback("p0", () => calls.Add("p0 again"));
        _manager.RequestAvatar("p0", server.Url("p0")); // a second row of the same player

        Host.RunFrames(1);
        Assert.Equal(["p0", "p1", "p2"], _manager.avatarDownloadingList.Select(r => r.id));
        Assert.True(RunUntilReal(() => server.Waiting.Count == 3));
        Assert.Equal(2, _manager.avatarPendingList.Count);

        server.Release(1);
        Assert.True(RunUntilReal(() => _manager.avatarDownloadingList.Count == 3 && _manager.avatarPendingList.Count == 1));
        Assert.True(RunUntilReal(() =>
        {
            server.Release(5);
            return calls.Count == 6;
        }));

        Assert.Equal(1, calls.Count(c => c == "p0 again"));
        Assert.Equal(5, server.Served.Count); // each id once
        Assert.NotNull(_manager.GetAvatar("p3", out var owned));
        Assert.True(owned);
        Assert.Equal(AvatarManager.GetAvatarPath("p3"), _manager.avatarCache["p3"]);
    }

    [Theory]
    [InlineData("ftp://example.test/p.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void A_photo_url_that_is_not_http_or_https_is_never_opened_and_shows_the_default(string url)
    {
        var called = 0;
        _manager.RegisterFinishDownloadCallback("x", () => called++);

        _manager.RequestAvatar("x", url);
        Host.RunFrames(2);

        Assert.Empty(_manager.avatarDownloadingList);
        Assert.Equal(1, called);
        Assert.Same(_manager.defaultAvatar, _manager.GetAvatar("x", out var owned));
        Assert.False(owned);
    }

    /// <summary>Addresses another player may give that aim at this machine or its network, in the spellings parsers and resolvers take.</summary>
    public static TheoryData<string> LocalPhotoUrls => new()
    {
        "http://169.254.169.254/latest/meta-data/",
        "http://[::1]:22/",
        "http://localhost:6379/",
        "http://a.localhost/",
        "http://0x7f000001/",
        "http://2130706433/",
        "http://0177.0.0.1/",
        "http://127.1/",
        "http://0/",
        "http://10.0.0.5/p.png",
        "http://172.16.3.4/p.png",
        "http://192.168.1.1/p.png",
        "http://[::ffff:127.0.0.1]/",
        "http://[fe80::1]/",
        "http://[fd00::1]/",
        "http://user:pass@127.0.0.1/",
        "http://１２７.０.０.１/",
        "http://intranet/p.png",
        " https://example.invalid/p.png",
        "https://example.invalid/p.png\r\nX-Injected: 1",
        "MAILBOX",
        "OWN ROUTE WITH QUERY",
        "OWN ROUTE WITH USER",
        "OWN ROUTE ONE LEVEL UP",
    };

    [Theory]
    [MemberData(nameof(LocalPhotoUrls))]
    public void A_photo_url_aimed_at_local_services_is_never_opened_and_shows_the_default(string url)
    {
        using var server = new PhotoServer(hold: false);
        url = url switch
        {
            "MAILBOX" => server.Elsewhere("iam/mailbox?email=a%40example.com"),
            "OWN ROUTE WITH QUERY" => server.Url("p") + "?email=a",
            "OWN ROUTE WITH USER" => server.Url("p").Replace("http://", "http://u:p@", StringComparison.Ordinal),
            "OWN ROUTE ONE LEVEL UP" => server.Url("../p"),
            _ => url,
        };
        var called = 0;
        _manager.RegisterFinishDownloadCallback("x", () => called++);

        _manager.RequestAvatar("x", url);
        Host.RunFrames(2);

        Assert.Empty(_manager.avatarDownloadingList);
        Assert.Equal(1, called);
        Assert.Same(_manager.defaultAvatar, _manager.GetAvatar("x", out _));
        Assert.Empty(server.Served);
    }

    [Fact]
    public void A_photo_over_one_megabyte_fails_leaves_no_file_and_is_not_fetched_again()
    {
        using var server = new PhotoServer(hold: false, body: new byte[AvatarManager.MaxPhotoBytes + 1]);
        _manager.RequestAvatar("big", server.Url("big"));

        Assert.True(RunUntilReal(() => _manager.avatarCache.ContainsKey("big")));

        Assert.Null(_manager.avatarCache["big"]);
        Assert.False(File.Exists(AvatarManager.GetAvatarPath("big")));
        _manager.RequestAvatar("big", server.Url("big"));
        Host.RunFrames(3);
        Assert.Single(server.Served);
        Assert.Contains(Errors, e => e.StartsWith("[Vantoro]"));
    }

    [Fact]
    public void A_photo_server_that_does_not_answer_times_out_on_the_request_clock()
    {
        using var server = new PhotoServer(hold: true);
        var clock = new DrivenClock();
        var saved = WebRequest.TimeoutClock;
        WebRequest.TimeoutClock = clock;
        try
        {
            _manager.RequestAvatar("slow", server.Url("slow"));
            Assert.True(RunUntilReal(() => server.Waiting.Count == 1));
            clock.Advance(TimeSpan.FromSeconds(AvatarManager.DownloadTimeoutSeconds - 1));
            Host.RunFrames(5);
            Assert.False(_manager.avatarCache.ContainsKey("slow"));
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True(RunUntilReal(() => _manager.avatarCache.ContainsKey("slow")));
            Assert.Null(_manager.avatarCache["slow"]);
        }
        finally
        {
            WebRequest.TimeoutClock = saved;
            server.Release(1);
        }
    }

    [Theory]
    [InlineData("https://graph.facebook.com/7/picture", "https://graph.facebook.com/7/picture?access_token=app%7Cclient-secret")]
    [InlineData("https://graph.facebook.com/7/picture?type=large", "https://graph.facebook.com/7/picture?type=large&access_token=app%7Cclient-secret")]
    [InlineData("https://graph.facebook.com/7/picture?access_token=mine", "https://graph.facebook.com/7/picture?access_token=mine")]
    [InlineData("http://graph.facebook.com/7/picture", "http://graph.facebook.com/7/picture")] // never in the clear
    [InlineData("https://example.test/7.png", "https://example.test/7.png")]
    public void Only_the_social_networks_https_photos_get_the_client_token_joined_with_the_right_separator(string url, string fetched) =>
        Assert.Equal(fetched, _manager.WithAccessToken(new Uri(url), url));

    [Theory]
    [InlineData("abc-123", "avatar_abc-123")]
    [InlineData("../../etc/passwd", "avatar__002E_002E_002F_002E_002E_002Fetc_002Fpasswd")]
    [InlineData("a/b", "avatar_a_002Fb")]
    public void Photo_files_are_named_from_the_sanitised_id_inside_the_data_folder(string id, string name)
    {
        var path = AvatarManager.GetAvatarPath(id);
        Assert.Equal(name, Path.GetFileName(path));
        Assert.Equal(Path.GetFullPath(Application.PersistentDataPath), Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    [Fact]
    public void A_row_reused_for_another_player_is_not_updated_by_the_first_players_photo()
    {
        using var server = new PhotoServer(hold: true);
        var image = new SceneObject("row", new RectTransform()).AddComponent<Image>();
        var binding = new AvatarBinding(() => image);

        binding.SetupAvatar("first", server.Url("first"));
        Assert.Same(_manager.defaultAvatar, image.Sprite);
        binding.SetupAvatar("second", "");
        Assert.True(RunUntilReal(() => server.Waiting.Count == 1));
        server.Release(1);
        Assert.True(RunUntilReal(() => _manager.avatarCache.ContainsKey("first")));

        Assert.Same(_manager.defaultAvatar, image.Sprite);
        Assert.Equal("second", binding.waitingAvatarId);
    }

    [Fact]
    public void A_friend_avatar_shows_the_photo_once_downloaded_and_its_outline_marks_the_player()
    {
        using var server = new PhotoServer(hold: false);
        var obj = new SceneObject("friend", new RectTransform());
        var item = obj.AddComponent<UserScoreItem>();
        item.avatar = new SceneObject("avatar", new RectTransform()).AddComponent<Image>();
        item.Outline = new SceneObject("outline", new RectTransform()).AddComponent<Image>();
        item.outlineColors = [Color.White, Color.Black];
        item.Score = new SceneObject("score", new RectTransform()).AddComponent<Zephyrdune.Engine.UI.Text.Label>();

        Zephyrdune.Game.Screens.Menu.IAvatarItem seam = item;
        seam.SetupAvatar("friend-1", server.Url("friend-1"));
        seam.SetIsPlayer(true);
        item.SetScore(1200);

        Assert.Equal(Color.White, item.Outline.Color);
        Assert.Equal("1200", item.Score.Text);
        Assert.True(RunUntilReal(() => item.avatar.Sprite is { } s && !ReferenceEquals(s, _manager.defaultAvatar)));
        seam.SetIsPlayer(false);
        Assert.Equal(Color.Black, item.Outline.Color);
    }

    [Fact]
    public void The_client_token_never_reaches_the_log()
    {
        using var server = new PhotoServer(hold: false, status: 500);
        _manager.RequestAvatar("e", server.Url("e") + "?access_token=app|client-secret");
        Assert.True(RunUntilReal(() => _manager.avatarCache.ContainsKey("e")));
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains("client-secret", StringComparison.Ordinal));
    }

    private static byte[] TinyPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>Serves a photo per path; with hold, each request waits until released, in arrival order.</summary>
    private sealed class PhotoServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly bool _hold;
        private readonly byte[] _body;
        private readonly int _status;
        private readonly int _port;

        public PhotoServer(bool hold, byte[]? body = null, int status = 200)
        {
            _hold = hold;
            _body = body ?? Photo;
            _status = status;
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            _port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
            _listener.Start();
            // Served as our own cloud's photos are: the one loopback address a photo may have.
            AvatarManager.Instance.ownPhotoRoot = new Uri($"http://127.0.0.1:{_port}/{PhotoUrlRules.OwnPhotoRoute}");
            // On the pool, so that its awaits never resume on the game's main thread or under the test framework's context.
            _ = Task.Run(ServeAsync);
        }

        public ConcurrentQueue<TaskCompletionSource> Waiting { get; } = new();

        public ConcurrentBag<string> Served { get; } = new();

        public string Url(string id) => $"http://127.0.0.1:{_port}/{PhotoUrlRules.OwnPhotoRoute}{id}.png";

        /// <summary>An address on this server outside its photo route.</summary>
        public string Elsewhere(string relative) => $"http://127.0.0.1:{_port}/{relative}";

        public void Release(int count)
        {
            for (var i = 0; i < count && Waiting.TryDequeue(out var gate); i++)
                gate.TrySetResult();
        }

        private async Task ServeAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                _ = AnswerAsync(context);
            }
        }

        private async Task AnswerAsync(HttpListenerContext context)
        {
            Served.Add(context.Request.Url!.AbsolutePath);
            if (_hold)
            {
                var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Waiting.Enqueue(gate);
                await gate.Task;
            }
            try
            {
                context.Response.StatusCode = _status;
                await context.Response.OutputStream.WriteAsync(_body);
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }

        public void Dispose()
        {
            Release(int.MaxValue);
            _listener.Close();
        }
    }
}
