using Dravo.Server.Accounts;
using Dravo.Server.Logging;
using Dravo.Server.Protocol;
using Dravo.Server.Sessions;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>Login, registration, restore tokens and outside-id bindings.</summary>
internal sealed class AuthHandlers
{
    /// <summary>Outside-id providers an account can carry.</summary>
    private static readonly HashSet<string> Providers = new(StringComparer.Ordinal) { "adid", "dvid", "fb", "amzn" };

    /// <summary>The provider whose outside id comes with a secret of its own, the access token of its sign-in.</summary>
    internal const string SocialProvider = SocialTokens.Provider;

    internal const int MaxIdLength = SocialTokens.MaxIdLength;

    private readonly AccountStore _accounts;
    private readonly SessionRegistry _sessions;
    private readonly ServerLog _log;
    private readonly SocialTokens _socialTokens;
    private readonly LoginThrottle _throttle;

    public AuthHandlers(AccountStore accounts, SessionRegistry sessions, ServerLog log, SocialTokens socialTokens, LoginThrottle throttle)
    {
        _accounts = accounts;
        _sessions = sessions;
        _log = log;
        _socialTokens = socialTokens;
        _throttle = throttle;
    }

    public void Register(MessageDispatcher dispatcher)
    {
        dispatcher.Add("user.login", LoginAsync, requiresLogin: false);
        dispatcher.Add("auth.registerAndLogin", RegisterAndLoginAsync, requiresLogin: false);
        dispatcher.Add("auth.restore", RestoreAsync, requiresLogin: false);
        dispatcher.Add("auth.exists", ExistsAsync, requiresLogin: false);
        dispatcher.Add("auth.bind", BindAsync, requiresLogin: false);
        dispatcher.Add("auth.reset", ResetAsync, requiresLogin: false);
    }

    private static QuorvObject LoginData(ClientSession session) => new()
    {
        ["id"] = session.UserId,
        ["name"] = session.UserName,
        ["connectionID"] = session.ConnectionId,
    };

    /// <summary>"user.login" {"login", "auth", "version", "appInfo", "flagCanPack"?}.</summary>
    private async Task<Answer> LoginAsync(Request request)
    {
        var session = request.Session;
        if (session.LoggedIn)
            return new Answer(ErrorCodes.AlreadyLoggedIn, LoginData(session));

        var uid = WireValues.GetText(request.Data, "login");
        var password = WireValues.GetText(request.Data, "auth");
        if (string.IsNullOrEmpty(uid) || uid.Length > MaxIdLength)
            return Answer.Error(ErrorCodes.NoSuchUser);
        if (string.IsNullOrEmpty(password) || password.Length > MaxIdLength)
            return Answer.Error(ErrorCodes.LoginDataWrong);

        // A link or account that is waiting out its failures is answered as a wrong password once the wait is
        // over, without looking at the password: a flood of guesses then costs neither hashing nor the database.
        var linkWait = _throttle.LinkWait(session.ConnectionId);
        if (linkWait > TimeSpan.Zero)
            return Answer.Error(ErrorCodes.LoginDataWrong) with { Delay = linkWait };
        var stored = await _accounts.FindCredentialAsync(uid).ConfigureAwait(false);
        if (stored is null)
            return Answer.Error(ErrorCodes.NoSuchUser);
        var accountWait = _throttle.AccountWait(stored.UserId);
        if (accountWait > TimeSpan.Zero)
            return Answer.Error(ErrorCodes.LoginDataWrong) with { Delay = accountWait };
        if (!await _accounts.PasswordMatchesAsync(stored, password).ConfigureAwait(false))
            return Answer.Error(ErrorCodes.LoginDataWrong) with { Delay = _throttle.Fail(session.ConnectionId, stored.UserId) };
        _throttle.Succeed(session.ConnectionId, stored.UserId);
        await _accounts.RenewPasswordFormAsync(uid, stored, password).ConfigureAwait(false);
        var userId = stored.UserId;

        var name = await _accounts.GetUserNameAsync(userId).ConfigureAwait(false) ?? "";
        var other = _sessions.TryLogin(session, userId, name);
        if (other is not null)
        {
            // The account is held by an older link (often a lost one the server has not noticed yet): end it,
            // so that the client's retry a second later finds the account free.
            _log.Info($"[{session.ConnectionId}] user {userId} is online on connection {other.ConnectionId}; ending that one");
            other.Drop();
            return Answer.Error(ErrorCodes.UserOnline);
        }

        session.CanPack = WireValues.GetFlag(request.Data, "flagCanPack");
        _log.Info($"[{session.ConnectionId}] user {userId} logged in over {session.Transport}");
        return Answer.Ok(LoginData(session));
    }

    /// <summary>
    /// "auth.registerAndLogin" {"version", "appInfo", "ckey", "auths": [{"provider", "login"}]}: logs into the
    /// account that already owns one of the offered outside ids, else creates one; hands the device a new
    /// credential and then confirms the login with a "user.login" message.
    /// </summary>
    private async Task<Answer> RegisterAndLoginAsync(Request request)
    {
        var session = request.Session;
        if (session.LoggedIn)
            return new Answer(ErrorCodes.AlreadyLoggedIn, LoginData(session));

        var offered = new List<(string Provider, string Login)>();
        var auths = WireValues.GetList(request.Data, "auths");
        if (request.Data.ContainsKey("auths") && auths is null)
            return Answer.Error(ErrorCodes.InvalidData);
        foreach (var item in auths ?? Array.Empty<object?>())
        {
            if (item is not QuorvObject entry)
                return Answer.Error(ErrorCodes.InvalidData);
            var provider = WireValues.GetText(entry, "provider");
            var login = WireValues.GetText(entry, "login");
            if (provider is null || !Providers.Contains(provider) || string.IsNullOrEmpty(login) || login.Length > MaxIdLength)
                return Answer.Error(ErrorCodes.InvalidData);
            offered.Add((provider, login));
        }

        var userId = 0;
        foreach (var (provider, login) in offered)
        {
            userId = await _accounts.FindUserByOutsideIdAsync(provider, login).ConfigureAwait(false);
            if (userId != 0)
                break;
        }
        var created = userId == 0;
        string name;
        if (created)
            (userId, name) = await _accounts.CreateUserAsync().ConfigureAwait(false);
        else
            name = await _accounts.GetUserNameAsync(userId).ConfigureAwait(false) ?? "";

        foreach (var (provider, login) in offered)
            await _accounts.BindOutsideIdAsync(userId, provider, login).ConfigureAwait(false);

        var other = _sessions.TryLogin(session, userId, name);
        if (other is not null)
        {
            // The client does not retry a registration, so the older link gives way at once.
            other.Drop();
            _sessions.Remove(other);
            if (_sessions.TryLogin(session, userId, name) is not null)
                return Answer.Error(ErrorCodes.UserOnline);
        }
        session.CanPack = false;

        var credential = await _accounts.IssueCredentialAsync(userId).ConfigureAwait(false);
        var bound = await _accounts.ProvidersOfAsync(userId).ConfigureAwait(false);
        _log.Info($"[{session.ConnectionId}] user {userId} {(created ? "registered" : "found by outside id")} over {session.Transport}");
        var data = new QuorvObject
        {
            ["id"] = userId,
            ["uid"] = credential.Uid,
            ["password"] = credential.Password,
            ["registrationDone"] = created,
            ["authsBinded"] = bound.Select(p => (object?)new QuorvObject { ["provider"] = p }).ToList(),
        };
        return Answer.Ok(data, () => session.Send(Envelope.Push("user.login", LoginData(session))));
    }

    /// <summary>"auth.restore" {"ckey", "token"} → {"uid", "password"}: a new credential of the token's account; the token is used up.</summary>
    private async Task<Answer> RestoreAsync(Request request)
    {
        var token = WireValues.GetText(request.Data, "token");
        if (string.IsNullOrEmpty(token) || token.Length > MaxIdLength)
            return Answer.Error(ErrorCodes.InvalidToken);
        var userId = await _accounts.ClaimRestoreTokenAsync(token).ConfigureAwait(false);
        if (userId == 0)
            return Answer.Error(ErrorCodes.InvalidToken);
        var credential = await _accounts.IssueCredentialAsync(userId).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["uid"] = credential.Uid, ["password"] = credential.Password });
    }

    /// <summary>"auth.exists" {"provider", "login", "userID"?} → "ok" {"isSame", "name"} when the id is bound, else "noSuchUser".</summary>
    private async Task<Answer> ExistsAsync(Request request)
    {
        if (!TryReadOutsideId(request.Data, out var provider, out var login))
            return Answer.Error(ErrorCodes.InvalidData);
        var owner = await _accounts.FindUserByOutsideIdAsync(provider, login).ConfigureAwait(false);
        if (owner == 0)
            return Answer.Error(ErrorCodes.NoSuchUser);
        var me = request.Session.LoggedIn ? request.Session.UserId : WireValues.GetInt(request.Data, "userID");
        var name = await _accounts.GetUserNameAsync(owner).ConfigureAwait(false) ?? "";
        return Answer.Ok(new QuorvObject { ["isSame"] = owner == me, ["name"] = name });
    }

    /// <summary>
    /// "auth.bind" {"provider", "login", "loginInt", "authInt", "auth"?}: binds the outside id to the account that
    /// the device's own credential opens; a logged-in link may only bind to its own account, and a social id
    /// only with the access token this server issued for it.
    /// </summary>
    private async Task<Answer> BindAsync(Request request)
    {
        if (!TryReadOutsideId(request.Data, out var provider, out var login))
            return Answer.Error(ErrorCodes.InvalidData);
        var uid = WireValues.GetText(request.Data, "loginInt");
        var password = WireValues.GetText(request.Data, "authInt");
        if (string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(password) || uid.Length > MaxIdLength || password.Length > MaxIdLength)
            return Answer.Error(ErrorCodes.LoginDataWrong);
        var (userId, _) = await _accounts.CheckCredentialAsync(uid, password).ConfigureAwait(false);
        if (userId == 0)
            return Answer.Error(ErrorCodes.LoginDataWrong);
        if (request.Session.LoggedIn && request.Session.UserId != userId)
            return Answer.Error(ErrorCodes.AccessDenied);
        if (!await ProvesOutsideIdAsync(request.Data, provider, login).ConfigureAwait(false))
            return Answer.Error(ErrorCodes.InvalidToken);
        var result = await _accounts.BindOutsideIdAsync(userId, provider, login).ConfigureAwait(false);
        return result == BindResult.OtherAccount ? Answer.Error(ErrorCodes.AlreadyBound) : Answer.Ok();
    }

    /// <summary>
    /// "auth.reset" {"provider", "login", "auth"} → {"uid", "password"}: a new credential of the account that owns
    /// the outside id. A social id must come with the access token this server issued for it.
    /// </summary>
    private async Task<Answer> ResetAsync(Request request)
    {
        if (!TryReadOutsideId(request.Data, out var provider, out var login))
            return Answer.Error(ErrorCodes.InvalidData);
        if (!await ProvesOutsideIdAsync(request.Data, provider, login).ConfigureAwait(false))
            return Answer.Error(ErrorCodes.InvalidToken);
        var owner = await _accounts.FindUserByOutsideIdAsync(provider, login).ConfigureAwait(false);
        if (owner == 0)
            return Answer.Error(ErrorCodes.NoSuchUser);
        var credential = await _accounts.IssueCredentialAsync(owner).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["uid"] = credential.Uid, ["password"] = credential.Password });
    }

    // The advertising, device and store ids carry no secret of their own ("auth" is empty for them), so for
    // those the id is all there is; a social id counts only with the token the server signed for it.
    private async Task<bool> ProvesOutsideIdAsync(QuorvObject data, string provider, string login) =>
        provider != SocialProvider
        || await _socialTokens.VerifyAsync(provider, login, WireValues.GetText(data, "auth")).ConfigureAwait(false);

    private static bool TryReadOutsideId(QuorvObject data, out string provider, out string login)
    {
        provider = WireValues.GetText(data, "provider") ?? "";
        login = WireValues.GetText(data, "login") ?? "";
        return Providers.Contains(provider) && login.Length is > 0 and <= MaxIdLength;
    }
}
