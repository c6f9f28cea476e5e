/*
 * Exercises registration, account binding, restore and reset in AuthSubsystem and its AuthBinding
 * objects over a fake transport. A test starts the harness, takes the next sent message of a given
 * type, answers it, and then checks stored settings, prefs, callbacks and the log. Storing an
 * account before the start leads to a login; without one the client registers, and login: false
 * leaves it connected but not logged in. The bindings and SocialLogin.State are static, so the
 * class joins the static-state collection. Several tests also require that credentials and ids
 * stay out of the log.
 */
using Korvel.Quorv;

namespace Quorv.Tests.Connection;

[Collection(StaticStateCollection.Name)]
public sealed class AuthSubsystemTests : IDisposable
{
    private readonly CommunicatorHarness _h = new();

    public void Dispose()
    {
        // The state is static, so a FakeSocial left here would be seen by the next test.
        SocialLogin.State = null!;
        _h.Dispose();
    }

    private AuthSubsystem Auth => _h.Communicator.Auth;

    /// <summary>
    /// Single also fails the test when a provider is missing or listed twice. The binding is a
    /// shared static object, so what a test sets on it is not private to that test.
    /// </summary>
    private static AuthBinding BindingOf(string provider) => AuthSubsystem.Bindings.Single(b => b.ProviderId == provider);

    /// <summary>
    /// Unwraps data.auths from a sent message. The casts fail the test if the message has another
    /// shape.
    /// </summary>
    private static List<object?> Auths(QuorvObject message) => (List<object?>)((QuorvObject)message["data"]!)["auths"]!;

    private QuorvObject NextSent(FakeTransport transport, string type) => _h.NextSent(transport, type);

    [Theory]
    [InlineData(64, false)]
    [InlineData(65, true)]
    public void RegistrationOffersTheDeviceIdHashedOnlyWhenLongerThan64AndBuildsTheRequestOnTheMainThread(int length, bool hashed)
    {
        // The string is exactly length characters long: length - 1 times 'd' and a closing 7. At
        // 64 it is sent as it is; at 65 it is replaced by a hash of 64 lowercase hex digits.
        var deviceId = new string('d', length - 1) + "7";
        Auth.DeviceIds.DeviceUniqueIdentifier = () => deviceId;
        var sentOn = new List<bool>();
        var transport = _h.StartOverWebSocket();
        // Notes for a sent message whether it left on the main thread, which is checked once
        // registration is out.
        transport.OnSent = (_, _) => sentOn.Add(_h.OnMainThread);

        // The desktop's advertising id answers on a worker thread with no id.
        var register = NextSent(transport, "auth.registerAndLogin");
        var auths = Auths(register);
        var only = Assert.IsType<QuorvObject>(Assert.Single(auths));
        Assert.Equal("dvid", only["provider"]);
        var expected = hashed ? DeviceIdFetcher.GetHashString(deviceId) : deviceId;
        Assert.Equal(expected, only["login"]);
        if (hashed)
            Assert.Matches("^[0-9a-f]{64}$", (string)only["login"]!);
        Assert.All(sentOn, Assert.True);
        // Neither the raw id nor the form that was sent may be logged. Without hashing the two are
        // the same string.
        Assert.DoesNotContain(_h.Log, line => line.Contains(deviceId, StringComparison.Ordinal) || line.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void ADeviceWithoutIdRegistersWithAnEmptyList()
    {
        // The fetcher's "no id" value must not be offered as a login. Registration still goes out,
        // with an empty list.
        Auth.DeviceIds.DeviceUniqueIdentifier = () => DeviceIdFetcher.NoDeviceId;
        var transport = _h.StartOverWebSocket();
        Assert.Empty(Auths(NextSent(transport, "auth.registerAndLogin")));
    }

    [Fact]
    public void TheRegistrationAnswerStoresTheAccountTheBindDoneFlagsOfMapsOnlyAndKeepsTheCredentialsOutOfTheLog()
    {
        var transport = _h.StartOverWebSocket();
        var register = NextSent(transport, "auth.registerAndLogin");
        // authsBinded mixes one usable entry with a bare number and a map whose provider is empty.
        // Only the first may set a flag, and the odd ones must not break the rest of the answer.
        _h.Answer(transport, register, "ok", new QuorvObject
        {
            ["id"] = 77,
            ["uid"] = "uid-secret-1",
            ["password"] = "pw-secret-1",
            ["registrationDone"] = true,
            ["authsBinded"] = new List<object?> { new QuorvObject { ["provider"] = "adid" }, 5, new QuorvObject { ["provider"] = "" } },
        });

        Assert.Equal(77, Auth.UserID);
        Assert.True(Auth.JustRegistered);
        Assert.Equal("uid-secret-1", _h.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_UID));
        Assert.Equal("pw-secret-1", _h.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_KEY));
        Assert.Equal(1, _h.Prefs.GetInt(QuorvPrefs.AUTH_BIND_DONE + "adid", 0));
        Assert.False(_h.Prefs.Has(QuorvPrefs.AUTH_BIND_DONE + "fb"));
        // The empty provider would have produced the bare prefix as its key, so that key must not
        // exist either.
        Assert.False(_h.Prefs.Has(QuorvPrefs.AUTH_BIND_DONE));
        Assert.DoesNotContain(_h.Log, line => line.Contains("pw-secret-1", StringComparison.Ordinal) || line.Contains("uid-secret-1", StringComparison.Ordinal));
        // The bindings started: the adid binding's flag stops it at once.
        Assert.Contains("[AuthBinding] [adid] Start", _h.Log);
        Assert.DoesNotContain("[AuthBinding] [adid] Fetch", _h.Log);
    }

    [Fact]
    public void AFreeOutsideIdIsBoundAfterLoginAndABoundOneOfAnotherAccountIsReported()
    {
        // With a stored account the client logs in instead of registering, and these credentials
        // are the ones the bind request has to carry further down.
        _h.StoreAccount("u-1", "p-1");
        ((AmazonIdFetcher)BindingOf("amzn").Fetcher!).Value = "amzn-1";
        var collisions = new List<(string, string)>();
        Auth.AccountBindingCollision += (binding, name) => collisions.Add((binding.ProviderId, name));
        var transport = _h.StartOverWebSocket();
        _h.AnswerLogin(transport);

        var exists = NextSent(transport, "auth.exists");
        var data = (QuorvObject)exists["data"]!;
        Assert.Equal("amzn", data["provider"]);
        Assert.Equal("amzn-1", data["login"]);
        Assert.Equal(42, data["userID"]);
        // For this check "noSuchUser" is the good outcome: nobody owns the outside id, so the
        // binding goes on to auth.bind.
        _h.Answer(transport, exists, "noSuchUser");

        var bind = NextSent(transport, "auth.bind");
        var bindData = (QuorvObject)bind["data"]!;
        // The bind request proves the current account with its stored uid and password, in
        // loginInt and authInt. This provider has no password of its own, so "auth" is left out
        // altogether, not sent empty.
        Assert.Equal(("u-1", "p-1"), (bindData["loginInt"], bindData["authInt"]));
        Assert.False(bindData.ContainsKey("auth"));
        Assert.DoesNotContain(_h.Log, line => line.Contains("send user.bind", StringComparison.Ordinal) && line.Contains("p-1", StringComparison.Ordinal));
        // Nor does the outside id itself, in any line: it opens the account without a password.
        Assert.DoesNotContain(_h.Log, line => line.Contains("amzn-1", StringComparison.Ordinal));
        _h.Answer(transport, bind, "ok");
        Assert.True(BindingOf("amzn").IsBindDone);

        // Another account owns it: reported, not bound.
        BindingOf("amzn").SetBindDoneFlag(false, false);
        // Runs the check directly, without a new login. The done flag set by the successful bind
        // was cleared just before, so the binding counts as open again.
        BindingOf("amzn").CheckAuthExists("amzn-1", null);
        var second = NextSent(transport, "auth.exists");
        _h.Answer(transport, second, "ok", new QuorvObject { ["isSame"] = false, ["name"] = "Bob" });
        Assert.Equal(new[] { ("amzn", "Bob") }, collisions);
        // Nothing left to send means that the collision was only reported and no bind followed.
        Assert.True(transport.Sent.IsEmpty);

        // Told to take collisions over, it binds at once.
        Auth.AutomaticallyBindCollisions = true;
        BindingOf("amzn").CheckAuthExists("amzn-1", null);
        _h.Answer(transport, NextSent(transport, "auth.exists"), "ok", new QuorvObject { ["isSame"] = false, ["name"] = "Bob" });
        NextSent(transport, "auth.bind");
        // The count is still one from the earlier check: an automatic takeover does not raise the
        // collision event.
        Assert.Single(collisions);
    }

    [Fact]
    public void AnIsSameAnswerWhileLoggedOutClearsTheFlagAndBindsNothing()
    {
        var transport = _h.StartOverWebSocket(login: false);
        var binding = BindingOf("amzn");
        // The flag is set first so that its clearing can be seen at the end.
        binding.SetBindDoneFlag(true, false);
        var heard = new List<bool>();
        binding.CheckAuthExists("amzn-1", (_, exists, isMe, _) => heard.Add(exists && isMe));
        var exists = NextSent(transport, "auth.exists");
        // While logged out there is no user id to compare with, so the key is absent from the
        // request.
        Assert.False(((QuorvObject)exists["data"]!).ContainsKey("userID"));
        _h.Answer(transport, exists, "ok", new QuorvObject { ["isSame"] = true });
        // The callback still hears the server's answer as given, although the binding itself does
        // not act on it.
        Assert.Equal(new[] { true }, heard);
        // The default of -1 tells a stored 0 apart from a missing key: the flag must have been
        // written as 0.
        Assert.Equal(0, _h.Prefs.GetInt(binding.BindDonePrefsKey, -1));
        Assert.True(transport.Sent.IsEmpty);
    }

    [Fact]
    public void BindAnswersAtOnceWhenDoneAndWhenThereIsNothingToBindInsteadOfLeavingTheCallbackPending()
    {
        var transport = _h.StartOverWebSocket(login: false);
        var binding = BindingOf("fb");
        var codes = new List<string>();
        binding.Bind((_, code) => codes.Add(code));
        // Compared directly after the call, so the callback has to run inside Bind itself.
        Assert.Equal(new[] { AuthBinding.NO_AUTH_DATA }, codes);

        binding.SetBindDoneFlag(true, false);
        binding.Bind((_, code) => codes.Add(code));
        // Once the flag is set, Bind answers "ok" from it alone, without asking the server or
        // needing auth data.
        Assert.Equal(new[] { AuthBinding.NO_AUTH_DATA, "ok" }, codes);
        Assert.True(transport.Sent.IsEmpty);
    }

    [Fact]
    public void TheAmazonWaitEndsWhenTheConnectionCloses()
    {
        _h.StoreAccount();
        var fetcher = (AmazonIdFetcher)BindingOf("amzn").Fetcher!;
        // Puts the fetcher's waiting on the harness clock, so the test does not depend on real
        // time.
        fetcher.Time = _h.Time;
        var transport = _h.StartOverWebSocket();
        _h.AnswerLogin(transport);
        Assert.Contains("[AuthBinding] [amzn] Fetch", _h.Log);
        // Fetch without OnIdFetched shows that the wait is still pending before the connection is
        // closed.
        Assert.DoesNotContain(_h.Log, line => line.StartsWith("[AuthBinding] [amzn] OnIdFetched", StringComparison.Ordinal));

        _h.Await(transport.CloseFromWorker());
        // The line ends right after the colon, so the wait finished with an empty id. The test
        // does not advance the clock itself; closing the connection is what ends the wait.
        _h.Until(() => _h.Log.Contains("[AuthBinding] [amzn] OnIdFetched: "), "the wait to end");
    }

    [Theory]
    [InlineData(false, "fb-user-9", true)]
    [InlineData(true, null, false)]
    public void TheSocialWaitTakesTheTokensUserIdOrEndsWhenNobodyIsLoggedIn(bool logsOut, string? userId, bool expectCheck)
    {
        // Logged in but without a token or user id yet, which keeps the fetcher polling until the
        // test changes one or the other.
        var social = new FakeSocial { IsLoggedIn = true };
        SocialLogin.State = social;
        _h.StoreAccount();
        var fetcher = (FacebookIdFetcher)BindingOf("fb").Fetcher!;
        fetcher.Time = _h.Time;
        var transport = _h.StartOverWebSocket();
        _h.AnswerLogin(transport);
        Assert.Contains("[AuthBinding] [fb] Fetch", _h.Log);

        if (logsOut)
            social.IsLoggedIn = false;
        else
            (social.AccessToken, social.UserId) = ("token-1", userId);
        // One poll interval is enough for the fetcher to look again and see the change made above.
        _h.Time.Advance(FacebookIdFetcher.PollInterval);
        _h.Until(() => _h.Log.Any(l => l.StartsWith("[AuthBinding] [fb] OnIdFetched", StringComparison.Ordinal)), "the social id");
        if (expectCheck)
        {
            var exists = NextSent(transport, "auth.exists");
            Assert.Equal("fb", ((QuorvObject)exists["data"]!)["provider"]);
            // The access token serves as the password for this binding, next to the user id as its
            // login.
            Assert.Equal("token-1", BindingOf("fb").GetAuthPassword());
        }
        else
        {
            // A few steps give an unwanted request the chance to appear before the transport is
            // found empty.
            _h.Host.Step(3);
            Assert.True(transport.Sent.IsEmpty);
        }
    }

    /// <summary>
    /// One character other than 0 and the hyphen makes an id real, so "0000-0001" counts and
    /// "0000-0000-0000" does not. An empty string counts as no id.
    /// </summary>
    [Theory]
    [InlineData("0000-0000-0000", false)]
    [InlineData("", false)]
    [InlineData("0000-0001", true)]
    [InlineData("00a0", true)]
    public void AnAdvertisingIdOfOnlyZerosAndHyphensIsNone(string id, bool valid) =>
        Assert.Equal(valid, AdvertisingIdFetcher.IsValid(id));

    [Fact]
    public void AClaimedRestoreTokenReplacesTheAccountClearsTheFlagsAndTheUserId()
    {
        var transport = _h.LoggedIn();
        _h.Host.Step(3);
        // Empties the queue of what the login set off, so the messages read below come from the
        // restore calls.
        while (transport.TakeSent() != null) { }
        _h.Prefs.SetInt(QuorvPrefs.AUTH_BIND_DONE + "dvid", 1);
        _h.Prefs.SetInt(QuorvPrefs.AUTH_BIND_DONE + "adid", 1);
        var results = new List<bool>();

        // A refused token must leave the account and user id as they were, which is checked before
        // the good token is tried.
        Auth.ClaimRestoreToken("bad", results.Add);
        _h.Answer(transport, NextSent(transport, "auth.restore"), "invalidToken");
        Assert.Equal(new[] { false }, results);
        Assert.Equal("u-1", _h.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_UID));
        Assert.Equal(42, Auth.UserID);

        Auth.ClaimRestoreToken("good", results.Add);
        var restore = NextSent(transport, "auth.restore");
        Assert.Equal("good", ((QuorvObject)restore["data"]!)["token"]);
        _h.Answer(transport, restore, "ok", new QuorvObject { ["uid"] = "new-uid", ["password"] = "new-pw" });
        Assert.Equal(new[] { false, true }, results);
        Assert.Equal("new-uid", _h.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_UID));
        Assert.Equal("new-pw", _h.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_KEY));
        // The answer names new credentials but no user id, so the stored one goes back to "0" and
        // not to the old 42.
        Assert.Equal("0", _h.Host.World.Settings.GetString(QuorvPrefs.LOGIN_USER_ID));
        // The keys are removed, not set to 0, because the flags belonged to the replaced account.
        Assert.False(_h.Prefs.Has(QuorvPrefs.AUTH_BIND_DONE + "dvid"));
        Assert.False(_h.Prefs.Has(QuorvPrefs.AUTH_BIND_DONE + "adid"));
        // The token is looked for with its quotes, as it would stand in logged JSON, since the
        // bare word could occur in ordinary log text.
        Assert.DoesNotContain(_h.Log, line => line.Contains("new-pw", StringComparison.Ordinal) || line.Contains("\"good\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AResetWithAnEmptyPasswordKeepsTheAccountAndStillAnswersOk()
    {
        _h.StoreAccount("u-1", "p-1");
        var transport = _h.StartOverWebSocket(login: false);
        var codes = new List<string>();
        BindingOf("adid").ResetAuth(codes.Add);
        var reset = NextSent(transport, "auth.reset");
        Assert.Equal("", ((QuorvObject)reset["data"]!)["auth"]);
        // An empty password could not log in again, so the uid that comes with it must not replace
        // the stored account. The caller still gets the server's "ok".
        _h.Answer(transport, reset, "ok", new QuorvObject { ["uid"] = "other", ["password"] = "" });
        Assert.Equal(new[] { "ok" }, codes);
        Assert.Equal("u-1", _h.Host.World.ProtectedSettings.GetString(QuorvPrefs.AUTH_UID));
    }

    [Fact]
    public void AnAttributeOfAnotherAccountIsReadWithoutLoggingIntoIt()
    {
        var transport = _h.StartOverWebSocket(login: false);
        var heard = new List<(string, string, string, object?)>();
        var getter = new UnauthorizedUserAttributeGetter(_h.Communicator);
        getter.GetUserAttribute("adid", "ad-1", "level", (code, name, key, value) => heard.Add((code, name, key, value)));
        var get = NextSent(transport, "attr.get");
        // Comparing the JSON text checks names, values and order at once. The client key is added
        // to the message on its way out, so it is cut from the text before the comparison.
        Assert.Equal(new QuorvObject { ["provider"] = "adid", ["login"] = "ad-1", ["key"] = "level" }.ToJSONString(),
            ((QuorvObject)get["data"]!).ToJSONString().Replace(",\"ckey\":\"" + CommunicatorHarness.ClientKey + "\"", "", StringComparison.Ordinal));
        _h.Answer(transport, get, "ok", new QuorvObject { ["name"] = "Bob", ["key"] = "level", ["val"] = 12 });

        getter.GetUserAttribute("adid", "ad-2", "level", (code, name, key, value) => heard.Add((code, name, key, value)));
        _h.Answer(transport, NextSent(transport, "attr.get"), "noSuchUser");
        // Without a communicator there is nobody to ask, so the callback gets "error" within the
        // call.
        new UnauthorizedUserAttributeGetter(null).GetUserAttribute("adid", "ad-3", "level", (code, name, key, value) => heard.Add((code, name, key, value)));

        // Any code other than the successful one reaches the caller as "error" with an empty name
        // and a null value. The key is still the one asked for, so the caller can tell which
        // request failed.
        Assert.Equal(new (string, string, string, object?)[] { ("ok", "Bob", "level", 12), ("error", "", "level", null), ("error", "", "level", null) }, heard);
    }

    private sealed class FakeSocial : ISocialLoginState
    {
        /// <summary>
        /// Volatile because the test may change it on one thread while the fetcher reads it on
        /// another.
        /// </summary>
        public volatile bool IsLoggedInFlag;
        public bool IsLoggedIn { get => IsLoggedInFlag; set => IsLoggedInFlag = value; }
        public string? AccessToken { get; set; }
        public string? UserId { get; set; }
    }
}
