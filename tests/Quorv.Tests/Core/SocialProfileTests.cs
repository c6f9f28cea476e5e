/*
 * Checks the social layer from profile parsing up to login, stored accounts and photo loading.
 * SocialProfileTests replaces the shared SDK with one whose answers go into a queue, whose stores
 * live in memory and whose sign-in screen replies at once. A test therefore starts an operation,
 * calls Answer to run the queued replies, and then looks at the provider, the stores and the
 * recorded sign-ins and screens. SocialPhotoTests instead uses a real local server and engine
 * host, since photos go through the image loader. Both classes touch static state, so they share
 * one collection and reset that state before and after each test.
 */
using System.Diagnostics;
using Korvel.Quorv;
using Platform.Engine;
using Platform.Social;

namespace Quorv.Tests.Core;

[Collection(Connection.StaticStateCollection.Name)]
public sealed class SocialProfileTests : IDisposable
{
    /// <summary>
    /// The SDK hands its replies to this queue instead of calling back directly, so nothing is
    /// answered until a test drains it.
    /// </summary>
    private readonly Queue<Action> _answers = new();
    private readonly SettingsStore _settings = SettingsStore.InMemory();
    /// <summary>
    /// Kept apart from _settings so that tests can tell which store a value was written to.
    /// </summary>
    private readonly SettingsStore _protected = SettingsStore.InMemory();
    /// <summary>
    /// Records the credentials of each sign-in, so a test can check that a later start reuses the
    /// same pair.
    /// </summary>
    private readonly List<(string Id, string Secret)> _signIns = new();
    private readonly List<SocialSignInRequest> _screens = new();
    private readonly SocialSdk _sdk;

    // What the player answers on the sign-in screen: a name to continue with, or null to cancel.
    private string? _nameGiven = "Marta";

    public SocialProfileTests()
    {
        _sdk = NewSdk();
        // FacebookProvider and the binding are reached without an SDK argument, so the test's SDK
        // has to be the shared one.
        SocialSdk.Shared = _sdk;
        FacebookProvider.ResetForTests();
        SocialProvider.ClearProfilesCache();
    }

    // An SDK over this test's stores, as a new start of the program makes one.
    private SocialSdk NewSdk() => new(_answers.Enqueue, (id, secret, _) =>
    {
        // The token is built from the account id, so a test can tell whose token it got: id 12
        // would give issued-for-12.
        _signIns.Add((id, secret));
        return Task.FromResult("issued-for-" + id);
    }, _settings, _protected)
    {
        SignInScreen = (request, answer) =>
        {
            // Keeps the request before answering, so the account, name and permissions shown on
            // the screen can be checked afterwards.
            _screens.Add(request);
            answer(_nameGiven);
        },
    };

    public void Dispose()
    {
        FacebookProvider.ResetForTests();
        // Cleared explicitly because this static callback would otherwise keep pointing at the
        // finished test's list.
        FacebookProvider.InstanceInitializationComplete = null;
        SocialSdk.Shared = new SocialSdk();
        SocialProvider.ClearProfilesCache();
    }

    private void Answer()
    {
        // A reply may queue another one, so the loop goes on until the queue is empty. The limit
        // of 20 turns an endless chain into a failure at the next line instead of a hang.
        for (int i = 0; i < 20 && _answers.Count > 0; i++) _answers.Dequeue()();
        Assert.Empty(_answers);
    }

    /// <summary>
    /// Letter case is ignored, so Od becomes OD, and null, empty and unknown codes all end as two
    /// underscores.
    /// </summary>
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
        // With both keys present, id wins over networkid. The combined id is the normalised
        // network code followed by the id: FB and 1 give FB1.
        var both = SocialUserProfile.FromObject(new QuorvObject { ["id"] = "1", ["networkid"] = "2", ["networktype"] = "fb" });
        Assert.Equal(("1", "FB", "FB1"), (both.Id, both.NetworkType, both.CombinedUserID));
        Assert.Equal("2", SocialUserProfile.FromObject(new QuorvObject { ["networkid"] = "2" }).Id);
        Assert.Equal("VK", SocialUserProfile.FromObject(new QuorvObject { ["nt"] = "vk" }).NetworkType);
        Assert.Equal("__", SocialUserProfile.FromObject(new QuorvObject { ["network_type"] = "tw" }).NetworkType);
        // A value that is neither a map nor a profile gives an empty profile instead of an
        // exception, and so does null.
        Assert.Equal("__", SocialUserProfile.FromObject(42).NetworkType);
        Assert.Equal("", SocialUserProfile.FromObject(null).Id);

        // Values are converted to the property's type: the number 7 becomes the text 7, the text 2
        // becomes the number 2, and the text false becomes a flag.
        var full = SocialUserProfile.FromJSON("""{"id":7,"netid":"od","first_name":"Ann","gender":"2","online":true,"invitable":"false","link":"l"}""");
        Assert.Equal(("7", "OD", "Ann", 2, true, false, "l"), (full.Id, full.NetworkType, full.FirstName, full.Gender, full.Online, full.Invitable, full.Link));
        // Text that is no number is refused with an exception, unlike an unknown network code,
        // which falls back to a default.
        Assert.ThrowsAny<FormatException>(() => SocialUserProfile.FromObject(new QuorvObject { ["gender"] = "male" }));

        // Passing a profile in makes a new instance that is equal by value and writes the same
        // JSON.
        var copy = SocialUserProfile.FromObject(full);
        Assert.NotSame(full, copy);
        Assert.Equal(full, copy);
        Assert.Equal(full.ToJSONString(true), copy.ToJSONString(true));
    }

    [Fact]
    public void The_map_forms_list_their_keys_in_order()
    {
        var fb = new FacebookUserProfile("5", "FB") { FirstName = "A", LastName = "B", PhotoSmallURL = "s", PhotoMediumURL = "m" };
        // The link key is listed although Link was never set, so the full form has the same keys
        // whatever the profile holds.
        Assert.Equal(["id", "networktype", "first_name", "last_name", "photo_small", "photo_medium", "link", "gender", "online", "invitable"], fb.ToObject(true).Keys);
        // The short form differs by type: a Facebook profile drops its photo addresses even when
        // they are set, while the plain profile below keeps both photo keys.
        Assert.Equal(["id", "networktype", "first_name", "last_name"], fb.ToObject(false).Keys);
        var plain = new SocialUserProfile("5", "VK");
        Assert.Equal(["id", "networktype", "first_name", "last_name", "photo_small", "photo_medium"], plain.ToObject(false).Keys);
        Assert.Equal("""{"id":"5","networktype":"FB","first_name":"A","last_name":"B"}""", fb.ToJSONString(false));
    }

    [Fact]
    public void Prepared_profiles_take_the_picture_or_the_public_graph_addresses()
    {
        var provider = FacebookProvider.Instance;
        // Without a picture in the JSON, both addresses are built from the id, at 50 pixels for
        // the small one and 100 for the medium one.
        var plain = provider.PrepareProfile("""{"id":"77","first_name":"Ann","last_name":"Lee"}""");
        Assert.IsType<FacebookUserProfile>(plain);
        Assert.Equal("https://graph.facebook.com/77/picture/?width=50&height=50", plain.PhotoSmallURL);
        Assert.Equal("https://graph.facebook.com/77/picture/?width=100&height=100", plain.PhotoMediumURL);
        Assert.Same(plain, SocialProvider.GetCachedProfile("FB77"));

        // Here uid takes precedence over id, and the single picture address serves both sizes.
        var pictured = provider.PrepareProfile("""{"uid":"78","id":"x","first_name":"Bo","picture":{"data":{"url":"https://pictures.example.com/78.png"}}}""");
        Assert.Equal("78", pictured.Id);
        Assert.Equal(("https://pictures.example.com/78.png", "https://pictures.example.com/78.png"), (pictured.PhotoSmallURL, pictured.PhotoMediumURL));

        provider.PrepareProfile("""{"id":"79","first_name":""}""");
        Assert.Null(SocialProvider.GetCachedProfile("FB79"));   // no first name, not cached
    }

    [Fact]
    public void Init_logs_the_player_in_through_the_sign_in_screen_and_completes_once()
    {
        var provider = FacebookProvider.Instance;
        Assert.Same(provider, FacebookProvider.Instance);
        Assert.False(FacebookProvider.InstanceInitialized);
        var heard = new List<string>();
        provider.InitializationComplete += () => heard.Add("event");
        FacebookProvider.InstanceInitializationComplete = () => heard.Add("instance");
        // The replies wait in the queue, so the callbacks are heard when Answer runs. The list
        // then shows their order: the callback given to Init, the instance's event, and last the
        // static callback.
        provider.Init(() => heard.Add("complete"), () => heard.Add("failed"));
        Answer();

        Assert.Equal(["complete", "event", "instance"], heard);
        Assert.Equal(["gaming_profile"], _sdk.LastPermissions);
        Assert.True(FacebookProvider.InstanceInitialized);
        Assert.True(provider.IsLoggedIn);
        // The screen showed this install's account; the profile is that account under the name the player gave.
        var account = Assert.Single(_screens).AccountId;
        // The name is empty because no login has stored one yet; a later screen would offer the
        // stored name.
        Assert.Equal("", _screens[0].ProfileName);
        Assert.Equal(["gaming_profile"], _screens[0].Permissions);
        Assert.Equal(("FB" + account, "Marta", ""), (provider.PlayerProfile!.CombinedUserID, provider.PlayerProfile.FirstName, provider.PlayerProfile.LastName));

        // Already logged in and initialised: the profile is asked for again, this Init's callback is not called.
        heard.Clear();
        // Taken before the second Init so that exactly one more graph request can be proved.
        int graphs = _sdk.GraphRequests;
        provider.Init(() => heard.Add("again"), null);
        Answer();
        Assert.Equal(graphs + 1, _sdk.GraphRequests);
        // An empty list shows that the event and the static callback stay silent too, not just the
        // callback passed to this Init.
        Assert.Empty(heard);

        bool loggedOut = false;
        provider.LoggedOut = () => loggedOut = true;
        // No Answer call follows, so logging out must clear the profile and the initialised flag
        // immediately.
        provider.Logout();
        Assert.True(loggedOut);
        Assert.Null(provider.PlayerProfile);
        Assert.False(FacebookProvider.InstanceInitialized);
    }

    [Fact]
    public void The_login_holds_the_sign_ins_token_and_the_fb_binding_sends_it()
    {
        var provider = FacebookProvider.Instance;
        // Before a login the password is an empty string, not null, and it becomes empty again
        // after the logout.
        Assert.Equal("", new FacebookBinding().GetAuthPassword());
        provider.Init(null, null);
        Answer();

        // Read from the settings because the account id is generated during the login and the test
        // cannot know it beforehand.
        var account = _settings.GetString(SocialSdk.AccountIdKey);
        Assert.Equal("issued-for-" + account, _sdk.CurrentAccessToken);
        Assert.Equal((true, account), (SocialLogin.State.IsLoggedIn, SocialLogin.State.UserId));
        Assert.Equal("issued-for-" + account, new FacebookBinding().GetAuthPassword());
        provider.Logout();
        Assert.Equal("", new FacebookBinding().GetAuthPassword());
    }

    /// <summary>
    /// The first value names the case and appears in the failure message. The delegates cover the
    /// ways to end without a token: no delegate at all, a faulted task and an empty string.
    /// </summary>
    public static TheoryData<string, Func<string, string, CancellationToken, Task<string>>?> FailingSignIns => new()
    {
        { "no sign-in address", null },
        { "unreachable", (_, _, _) => Task.FromException<string>(new HttpRequestException("connection refused")) },
        { "no token", (_, _, _) => Task.FromResult("") },
        { "another install's account", (_, _, _) => Task.FromException<string>(new InvalidOperationException("this account belongs to another install")) },
    };

    [Theory]
    [MemberData(nameof(FailingSignIns))]
    public void A_sign_in_that_gives_no_token_fails_the_login(string what, Func<string, string, CancellationToken, Task<string>>? signIn)
    {
        // A separate SDK over the same queue and stores; it is not made the shared one, so the
        // assertions read from this instance.
        var sdk = new SocialSdk(_answers.Enqueue, signIn, _settings, _protected) { SignInScreen = (_, answer) => answer("Marta") };
        SocialLoginResult? result = null;
        sdk.LogInWithReadPermissions(["gaming_profile"], r => result = r);
        var clock = Stopwatch.StartNew();
        // Polls against a clock instead of calling Answer, which would return at once if the
        // failure had not been queued yet.
        while (result == null && clock.Elapsed < TestPatience.Of(10))
        {
            while (_answers.Count > 0) _answers.Dequeue()();
            Thread.Sleep(1);
        }
        // This also fails when no result came at all, because a null result gives a null error.
        Assert.False(string.IsNullOrEmpty(result?.Error), what);
        Assert.False(sdk.IsLoggedIn);
        Assert.Null(sdk.CurrentAccessToken);
    }

    /// <summary>
    /// The first row fails with an SDK error. In the others the screen's answer is at fault: null
    /// for cancel, only spaces, and a name of 29 characters.
    /// </summary>
    [Theory]
    [InlineData("network down", "Marta")]
    [InlineData(null, null)]
    [InlineData(null, "   ")]
    [InlineData(null, "a name far longer than twenty")]
    public void A_failed_or_cancelled_login_reports_failure(string? error, string? nameGiven)
    {
        _sdk.LoginError = error;
        _nameGiven = nameGiven;
        var provider = FacebookProvider.Instance;
        var heard = new List<string>();
        provider.InitializationFailed += () => heard.Add("event");
        provider.Init(() => heard.Add("complete"), () => heard.Add("failed"));
        Answer();
        Assert.Equal(["failed", "event"], heard);
        Assert.False(provider.Initialized);
        Assert.Null(provider.PlayerProfile);
        // The login stops before any credentials are sent, so a refused name costs no sign-in.
        Assert.Empty(_signIns);
        Assert.False(_sdk.IsLoggedIn);
    }

    [Fact]
    public void The_installs_account_is_made_once_kept_with_its_settings_and_signed_in_again_at_the_next_start()
    {
        _sdk.LogInWithReadPermissions(["gaming_profile"], _ => { });
        Answer();
        var (id, secret) = Assert.Single(_signIns);
        // Sixteen digits without a leading zero, so the id keeps its length if it is ever read as
        // a number.
        Assert.Matches("^[1-9][0-9]{15}$", id);
        Assert.Equal(id, _settings.GetString(SocialSdk.AccountIdKey));
        Assert.Equal(secret, _protected.GetString(SocialSdk.SecretKey));
        Assert.True(secret.Length >= 40);
        // The secret is kept in the protected store alone.
        Assert.False(_settings.HasKey(SocialSdk.SecretKey));
        Assert.Equal("Marta", _settings.GetString(SocialSdk.ProfileNameKey));

        // The next start: a new SDK over the same stores is logged in again by its initialisation, with no screen.
        var next = NewSdk();
        // Init alone signs in again, with the id and secret found in the stores; no permissions
        // are asked for and no screen is shown.
        next.Init(() => { });
        Answer();
        Assert.True(next.IsLoggedIn);
        Assert.Equal((id, secret), _signIns[^1]);
        // Still the one screen from the first login.
        Assert.Single(_screens);
        Assert.Equal(id, next.CurrentUserId);

        // After a logout the start stays logged out, and the next login asks again, for the same account.
        next.LogOut();
        var third = NewSdk();
        third.Init(() => { });
        Answer();
        Assert.False(third.IsLoggedIn);
        _nameGiven = "Marta B";
        third.LogInWithReadPermissions(["gaming_profile"], _ => { });
        Answer();
        // The second screen shows the same account and offers Marta, the name stored before. A
        // logout therefore ends the session but keeps the account, its secret and the name.
        Assert.Equal(2, _screens.Count);
        Assert.Equal((id, "Marta"), (_screens[1].AccountId, _screens[1].ProfileName));
        Assert.Equal((id, secret), _signIns[^1]);
        // The name given on the second screen replaces the stored one, while the sign-in above
        // still used the old id and secret.
        Assert.Equal("Marta B", third.ProfileName);
    }

    [Fact]
    public void The_secret_stays_out_of_the_settings_file_and_the_protected_file_is_the_owners_alone()
    {
        var folder = Directory.CreateTempSubdirectory("dravo-social-").FullName;
        try
        {
            // Uses stores on disk, unlike the other tests, because the point is what ends up in
            // the files.
            var settings = SettingsStore.Open(folder);
            var guarded = SettingsStore.OpenProtected(folder);
            var sdk = new SocialSdk(_answers.Enqueue, (id, _, _) => Task.FromResult("issued-for-" + id), settings, guarded) { SignInScreen = (_, answer) => answer("Marta") };
            sdk.LogInWithReadPermissions(["gaming_profile"], _ => { });
            Answer();
            Assert.True(sdk.IsLoggedIn);
            var secret = guarded.GetString(SocialSdk.SecretKey);
            Assert.DoesNotContain(secret, File.ReadAllText(settings.FilePath!), StringComparison.Ordinal);
            // Finding the secret word for word in the protected file gives the check above its
            // meaning: an encoded or unwritten secret would pass that one unnoticed.
            Assert.Contains(secret, File.ReadAllText(guarded.FilePath!), StringComparison.Ordinal);
            // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the
            // file must be readable and writable by its owner and carry no other permission bit.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(guarded.FilePath!));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_failed_profile_request_calls_nothing_and_changes_nothing()
    {
        // The login itself succeeds and the profile request after it fails. Init then calls
        // neither callback, so a caller that waits for one of them hears nothing.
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

/// <summary>
/// Checks that a profile's photo loads go through the shared image loader. It needs frames and a
/// real download, so it uses the picture server and the headless host in place of the answer queue.
/// </summary>
[Collection(Connection.StaticStateCollection.Name)]
public sealed class SocialPhotoTests : IDisposable
{
    /// <summary>
    /// Started on the thread pool and before the host, whose engine context would otherwise make
    /// the server's awaits wait for frames.
    /// </summary>
    private readonly PictureServer _server = Task.Run(PictureServer.StartAsync).WaitAsync(PictureServer.Patience).GetAwaiter().GetResult();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The allowed hosts need no setting here, because the one address used is on loopback.
    /// </summary>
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
        // Each caller gets its own loader even though the download is shared.
        Assert.NotSame(first, second);

        var watch = Stopwatch.StartNew();
        // The photo arrives through the engine's frames, so the loop steps the host until both
        // callbacks ran or Patience is over; the count below then reports a timeout.
        while (got.Count < 2 && watch.Elapsed < PictureServer.Patience)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(2, got.Count);
        Assert.Equal(1, _server.RequestsOf("/pic/small"));
        Assert.Same(got[0], profile.LoadedPhotoSmall);

        // The photo is already held, so the callback runs inside the call and there is no loader
        // to return.
        Assert.Null(profile.LoadPhotoSmall(got.Add));
        Assert.Equal(3, got.Count);
        // Loading the small photo leaves the medium one unset; the two sizes are kept separately.
        Assert.Null(profile.LoadedPhotoMedium);
    }
}
