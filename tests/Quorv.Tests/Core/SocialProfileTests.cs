using System.Diagnostics;
using Korvel.Quorv;
using Platform.Engine;
using Platform.Social;

namespace Quorv.Tests.Core;

[Collection(Connection.StaticStateCollection.Name)]
public sealed class SocialProfileTests : IDisposable
{
    private readonly Queue<Action> _answers = new();
    private readonly SocialSdk _sdk;

    public SocialProfileTests()
    {
        _sdk = new SocialSdk(_answers.Enqueue, (id, _) => Task.FromResult("issued-for-" + id));
        SocialSdk.Shared = _sdk;
        FacebookProvider.ResetForTests();
        SocialProvider.ClearProfilesCache();
    }

    public void Dispose()
    {
        FacebookProvider.ResetForTests();
        FacebookProvider.InstanceInitializationComplete = null;
        SocialSdk.Shared = new SocialSdk();
        SocialProvider.ClearProfilesCache();
    }

    private void Answer()
    {
        for (int i = 0; i < 20 && _answers.Count > 0; i++) _answers.Dequeue()();
        Assert.Empty(_answers);
    }

    [Theory]
    [InlineData("fb", "FB")]
    [InlineData("xx", "__")]
    [InlineData("Od", "OD")]
    [InlineData("vk", "VK")]
    [InlineData("MM", "MM")]
    [InlineData("", "__")]
    [InlineData(null, "__")]
    public void Network_codes_are_normalised(string? code, string expected) =>
        Assert.Equal(expected, SocialNetworkType.GetCorrectValue(code));

    [Fact]
    public void Profiles_are_read_from_maps_by_the_keys_they_may_carry()
    {
        var both = SocialUserProfile.FromObject(new QuorvObject { ["id"] = "1", ["networkid"] = "2", ["networktype"] = "fb" });
        Assert.Equal(("1", "FB", "FB1"), (both.Id, both.NetworkType, both.CombinedUserID));
        Assert.Equal("2", SocialUserProfile.FromObject(new QuorvObject { ["networkid"] = "2" }).Id);
        Assert.Equal("VK", SocialUserProfile.FromObject(new QuorvObject { ["nt"] = "vk" }).NetworkType);
        Assert.Equal("__", SocialUserProfile.FromObject(new QuorvObject { ["network_type"] = "tw" }).NetworkType);
        Assert.Equal("__", SocialUserProfile.FromObject(42).NetworkType);
        Assert.Equal("", SocialUserProfile.FromObject(null).Id);

        var full = SocialUserProfile.FromJSON("""{"id":7,"netid":"od","first_name":"Ann","gender":"2","online":true,"invitable":"false","link":"l"}""");
        Assert.Equal(("7", "OD", "Ann", 2, true, false, "l"), (full.Id, full.NetworkType, full.FirstName, full.Gender, full.Online, full.Invitable, full.Link));
        Assert.ThrowsAny<FormatException>(() => SocialUserProfile.FromObject(new QuorvObject { ["gender"] = "male" }));

        var copy = SocialUserProfile.FromObject(full);
        Assert.NotSame(full, copy);
        Assert.Equal(full, copy);
        Assert.Equal(full.ToJSONString(true), copy.ToJSONString(true));
    }

    [Fact]
    public void The_map_forms_list_their_keys_in_order()
    {
        var fb = new FacebookUserProfile("5", "FB") { FirstName = "A", LastName = "B", PhotoSmallURL = "s", PhotoMediumURL = "m" };
        Assert.Equal(["id", "networktype", "first_name", "last_name", "photo_small", "photo_medium", "link", "gender", "online", "invitable"], fb.ToObject(true).Keys);
        Assert.Equal(["id", "networktype", "first_name", "last_name"], fb.ToObject(false).Keys);
        var plain = new SocialUserProfile("5", "VK");
        Assert.Equal(["id", "networktype", "first_name", "last_name", "photo_small", "photo_medium"], plain.ToObject(false).Keys);
        Assert.Equal("""{"id":"5","networktype":"FB","first_name":"A","last_name":"B"}""", fb.ToJSONString(false));
    }

    [Fact]
    public void Prepared_profiles_take_the_picture_or_the_public_graph_addresses()
    {
        var provider = FacebookProvider.Instance;
        var plain = provider.PrepareProfile("""{"id":"77","first_name":"Ann","last_name":"Lee"}""");
        Assert.IsType<FacebookUserProfile>(plain);
        Assert.Equal("https://graph.facebook.com/77/picture/?width=50&height=50", plain.PhotoSmallURL);
        Assert.Equal("https://graph.facebook.com/77/picture/?width=100&height=100", plain.PhotoMediumURL);
        Assert.Same(plain, SocialProvider.GetCachedProfile("FB77"));

        var pictured = provider.PrepareProfile("""{"uid":"78","id":"x","first_name":"Bo","picture":{"data":{"url":"https://pictures.example.com/78.png"}}}""");
        Assert.Equal("78", pictured.Id);
        Assert.Equal(("https://pictures.example.com/78.png", "https://pictures.example.com/78.png"), (pictured.PhotoSmallURL, pictured.PhotoMediumURL));

        provider.PrepareProfile("""{"id":"79","first_name":""}""");
        Assert.Null(SocialProvider.GetCachedProfile("FB79"));   // no first name, not cached
    }

    [Fact]
    public void Init_logs_the_test_player_in_and_completes_once()
    {
        var provider = FacebookProvider.Instance;
        Assert.Same(provider, FacebookProvider.Instance);
        Assert.False(FacebookProvider.InstanceInitialized);
        var heard = new List<string>();
        provider.InitializationComplete += () => heard.Add("event");
        FacebookProvider.InstanceInitializationComplete = () => heard.Add("instance");
        provider.Init(() => heard.Add("complete"), () => heard.Add("failed"));
        Answer();

        Assert.Equal(["complete", "event", "instance"], heard);
        Assert.Equal(["gaming_profile"], _sdk.LastPermissions);
        Assert.True(FacebookProvider.InstanceInitialized);
        Assert.True(provider.IsLoggedIn);
        Assert.Equal(("FB" + SocialSdk.TestPlayerId, "Test", "Driver"), (provider.PlayerProfile!.CombinedUserID, provider.PlayerProfile.FirstName, provider.PlayerProfile.LastName));

        // Already logged in and initialised: the profile is asked for again, this Init's callback is not called.
        heard.Clear();
        int graphs = _sdk.GraphRequests;
        provider.Init(() => heard.Add("again"), null);
        Answer();
        Assert.Equal(graphs + 1, _sdk.GraphRequests);
        Assert.Empty(heard);

        bool loggedOut = false;
        provider.LoggedOut = () => loggedOut = true;
        provider.Logout();
        Assert.True(loggedOut);
        Assert.Null(provider.PlayerProfile);
        Assert.False(FacebookProvider.InstanceInitialized);
    }

    [Fact]
    public void The_login_holds_the_sign_ins_token_and_the_fb_binding_sends_it()
    {
        var provider = FacebookProvider.Instance;
        Assert.Equal("", new FacebookBinding().GetAuthPassword());
        provider.Init(null, null);
        Answer();

        Assert.Equal("issued-for-" + SocialSdk.TestPlayerId, _sdk.CurrentAccessToken);
        Assert.Equal((true, SocialSdk.TestPlayerId), (SocialLogin.State.IsLoggedIn, SocialLogin.State.UserId));
        Assert.Equal("issued-for-" + SocialSdk.TestPlayerId, new FacebookBinding().GetAuthPassword());
        provider.Logout();
        Assert.Equal("", new FacebookBinding().GetAuthPassword());
    }

    public static TheoryData<string, Func<string, CancellationToken, Task<string>>?> FailingSignIns => new()
    {
        { "no sign-in address", null },
        { "unreachable", (_, _) => Task.FromException<string>(new HttpRequestException("connection refused")) },
        { "no token", (_, _) => Task.FromResult("") },
    };

    [Theory]
    [MemberData(nameof(FailingSignIns))]
    public void A_sign_in_that_gives_no_token_fails_the_login(string what, Func<string, CancellationToken, Task<string>>? signIn)
    {
        var sdk = new SocialSdk(_answers.Enqueue, signIn);
        SocialLoginResult? result = null;
        sdk.LogInWithReadPermissions(["gaming_profile"], r => result = r);
        var clock = Stopwatch.StartNew();
        while (result == null && clock.Elapsed < TestPatience.Of(10))
        {
            while (_answers.Count > 0) _answers.Dequeue()();
            Thread.Sleep(1);
        }
        Assert.False(string.IsNullOrEmpty(result?.Error), what);
        Assert.False(sdk.IsLoggedIn);
        Assert.Null(sdk.CurrentAccessToken);
    }

    [Theory]
    [InlineData("network down", false)]
    [InlineData(null, true)]
    public void A_failed_or_declined_login_reports_failure(string? error, bool declines)
    {
        _sdk.LoginError = error;
        _sdk.PlayerDeclines = declines;
        var provider = FacebookProvider.Instance;
        var heard = new List<string>();
        provider.InitializationFailed += () => heard.Add("event");
        provider.Init(() => heard.Add("complete"), () => heard.Add("failed"));
        Answer();
        Assert.Equal(["failed", "event"], heard);
        Assert.False(provider.Initialized);
        Assert.Null(provider.PlayerProfile);
    }

    [Fact]
    public void A_failed_profile_request_calls_nothing_and_changes_nothing()
    {
        _sdk.GraphError = "graph down";
        var provider = FacebookProvider.Instance;
        var heard = new List<string>();
        provider.Init(() => heard.Add("complete"), () => heard.Add("failed"));
        Answer();
        Assert.Empty(heard);
        Assert.False(provider.Initialized);
        Assert.Null(provider.PlayerProfile);
    }
}

[Collection(Connection.StaticStateCollection.Name)]
public sealed class SocialPhotoTests : IDisposable
{
    private readonly PictureServer _server = Task.Run(PictureServer.StartAsync).WaitAsync(PictureServer.Patience).GetAwaiter().GetResult();
    private readonly HeadlessHost _host = new();

    public SocialPhotoTests() => SimpleImageLoader.ResetForTests();

    public void Dispose()
    {
        SimpleImageLoader.ResetForTests();
        _host.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).Wait(PictureServer.Patience);
    }

    [Fact]
    public void Two_photo_loads_share_one_download_and_a_loaded_photo_answers_at_once()
    {
        var profile = new SocialUserProfile("1", "VK") { PhotoSmallURL = _server.Url + "/pic/small" };
        var got = new List<Texture?>();
        var first = profile.LoadPhotoSmall(got.Add);
        var second = profile.LoadPhotoSmall(got.Add);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);

        var watch = Stopwatch.StartNew();
        while (got.Count < 2 && watch.Elapsed < PictureServer.Patience)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(2, got.Count);
        Assert.Equal(1, _server.RequestsOf("/pic/small"));
        Assert.Same(got[0], profile.LoadedPhotoSmall);

        Assert.Null(profile.LoadPhotoSmall(got.Add));
        Assert.Equal(3, got.Count);
        Assert.Null(profile.LoadedPhotoMedium);
    }
}
