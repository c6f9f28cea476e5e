/*
 * Answers the client's "attr.*" requests on top of the attribute store, the account store and the
 * session registry. Register binds each message type to a handler, and none is reachable before it
 * has run. Reads of another account first settle whose values are meant in ResolveTargetAsync,
 * then load that account's whole value map and pick from it by catalog definition. Writes pass
 * CheckWrite and CheckBadgeAsync before a single ApplyAsync call stores them, and PushChanges
 * turns the results into the notice for the account's links. The class keeps no state between
 * requests.
 */
using System.Collections;
using Dravo.Server.Accounts;
using Dravo.Server.Actions;
using Dravo.Server.Attributes;
using Dravo.Server.Protocol;
using Dravo.Server.Sessions;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// The "attr.*" messages. A client writes only the sending attributes of its own account; it reads all of its
/// own attributes and only the public ones of anybody else. Every change is pushed as "attr.changed" to all
/// links of the account.
/// </summary>
internal sealed class AttributeHandlers
{
    /// <summary>
    /// Bounds both the keys of "attr.getMulti" and the writes of "attr.setMulti", counted with
    /// repeats: 64 pass, 65 are refused. The catalog's 34 attributes fit in one request.
    /// </summary>
    private const int MaxKeysPerRequest = 64;

    private readonly AttributeStore _attributes;
    private readonly AccountStore _accounts;
    private readonly SessionRegistry _sessions;
    /// <summary>
    /// Takes the user id, the badge attribute's key and the cosmetic id, in that order; false turns
    /// the write into AccessDenied.
    /// </summary>
    private readonly Func<int, string, int, Task<bool>> _mayWear;

    /// <param name="mayWear">Whether a user has collected the cosmetic id a badge attribute ("avatarID", "frameID", "nameplateID") is set to.</param>
    public AttributeHandlers(AttributeStore attributes, AccountStore accounts, SessionRegistry sessions, Func<int, string, int, Task<bool>> mayWear)
    {
        _attributes = attributes;
        _accounts = accounts;
        _sessions = sessions;
        _mayWear = mayWear;
    }

    public void Register(MessageDispatcher dispatcher)
    {
        dispatcher.Add("attr.getAll", GetAllAsync);
        dispatcher.Add("attr.getPrivate", GetPrivateAsync);
        // The three reads that can name a target run without a login; ResolveTargetAsync then
        // answers NotLoggedIn when the request names nobody.
        dispatcher.Add("attr.get", GetAsync, requiresLogin: false);
        dispatcher.Add("attr.getMulti", GetMultiAsync, requiresLogin: false);
        dispatcher.Add("attr.getPublic", GetPublicAsync, requiresLogin: false);
        // The operation is fixed by the message type here, so an "action" field sent with a single
        // write has no effect; only "attr.setMulti" reads one.
        dispatcher.Add("attr.set", request => WriteOneAsync(request, AttributeOperation.Set));
        dispatcher.Add("attr.inc", request => WriteOneAsync(request, AttributeOperation.Inc));
        dispatcher.Add("attr.dec", request => WriteOneAsync(request, AttributeOperation.Dec));
        dispatcher.Add("attr.setMulti", SetMultiAsync);
    }

    private static QuorvObject Record(string key, object? value) => new() { ["key"] = key, ["val"] = value };

    /// <summary>
    /// Walks the catalog rather than the dictionary, so records come out in catalog order. The
    /// indexer cannot miss, because the store fills in the starting value of every attribute that
    /// has no row.
    /// </summary>
    private static List<object?> Records(Dictionary<string, object> values, Func<AttributeDefinition, bool> include) =>
        AttributeCatalog.All.Where(include).Select(d => (object?)Record(d.Key, values[d.Key])).ToList();

    private async Task<Answer> GetAllAsync(Request request)
    {
        var values = await _attributes.GetAllAsync(request.Session.UserId).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["data"] = Records(values, _ => true) });
    }

    private async Task<Answer> GetPrivateAsync(Request request)
    {
        var values = await _attributes.GetAllAsync(request.Session.UserId).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["data"] = Records(values, d => !d.Public) });
    }

    /// <summary>"attr.get" {"key", "login"?, "provider"?, "userID"?} → {"key", "login", "provider", "userID", "name", "val"}.</summary>
    private async Task<Answer> GetAsync(Request request)
    {
        var key = WireValues.GetText(request.Data, "key");
        var definition = AttributeCatalog.Find(key);
        // An unknown key is refused before the target is looked up, so it costs no database read.
        if (definition is null)
            return Answer.Error(ErrorCodes.NoSuchKey, new QuorvObject { ["key"] = key ?? "" });
        var (code, userId) = await ResolveTargetAsync(request).ConfigureAwait(false);
        if (code != ErrorCodes.Ok)
            return Answer.Error(code, new QuorvObject { ["key"] = definition.Key });
        // Ownership is judged on the resolved id, so a logged-in player who names their own
        // account by "userID" or name still reads private attributes.
        if (!definition.Public && userId != request.Session.UserId)
            return Answer.Error(ErrorCodes.AccessDenied, new QuorvObject { ["key"] = definition.Key });
        var values = await _attributes.GetAllAsync(userId).ConfigureAwait(false);
        var name = await _accounts.GetUserNameAsync(userId).ConfigureAwait(false) ?? "";
        // The login and provider come back as the request gave them, while "userID" below is the
        // account that was actually found.
        var answer = Echo(request.Data, "login", "provider");
        answer["key"] = definition.Key;
        answer["userID"] = userId;
        answer["name"] = name;
        answer["val"] = values[definition.Key];
        return Answer.Ok(answer);
    }

    /// <summary>"attr.getMulti" {"keys", target?, "tag"?} → {"data", "login", "provider", "tag", "userID", "userName"}.</summary>
    private async Task<Answer> GetMultiAsync(Request request)
    {
        // An empty list is accepted: the target is still resolved and the answer carries empty
        // "data".
        if (WireValues.GetList(request.Data, "keys") is not { } keys || keys.Count > MaxKeysPerRequest)
            return Answer.Error(ErrorCodes.InvalidData);
        var definitions = new List<AttributeDefinition>(keys.Count);
        foreach (var item in keys)
        {
            // An item that is not a string becomes null, which Find does not know, so it is
            // refused as NoSuchKey with an empty key. One bad item refuses the whole request.
            if (AttributeCatalog.Find(item as string) is not { } definition)
                return Answer.Error(ErrorCodes.NoSuchKey, new QuorvObject { ["key"] = item as string ?? "" });
            definitions.Add(definition);
        }
        var (code, userId) = await ResolveTargetAsync(request).ConfigureAwait(false);
        if (code != ErrorCodes.Ok)
            return Answer.Error(code);
        // A single private attribute refuses the whole read of another account, and the answer
        // names the first one in request order.
        if (userId != request.Session.UserId && definitions.FirstOrDefault(d => !d.Public) is { } hidden)
            return Answer.Error(ErrorCodes.AccessDenied, new QuorvObject { ["key"] = hidden.Key });
        var values = await _attributes.GetAllAsync(userId).ConfigureAwait(false);
        // Records follow the order of the request, and a key asked for twice is answered twice,
        // unlike the catalog order of Records.
        var answer = new QuorvObject { ["data"] = definitions.Select(d => (object?)Record(d.Key, values[d.Key])).ToList() };
        foreach (var (k, v) in Echo(request.Data, "login", "provider", "tag"))
            answer[k] = v;
        answer["userID"] = userId;
        answer["userName"] = await _accounts.GetUserNameAsync(userId).ConfigureAwait(false) ?? "";
        return Answer.Ok(answer);
    }

    /// <summary>"attr.getPublic" {target?} → {"data", "userID", "name"}: the public attributes of the target.</summary>
    private async Task<Answer> GetPublicAsync(Request request)
    {
        var (code, userId) = await ResolveTargetAsync(request).ConfigureAwait(false);
        if (code != ErrorCodes.Ok)
            return Answer.Error(code);
        // No access check is needed, since the filter below lets only public attributes through,
        // even when the target is the caller.
        var values = await _attributes.GetAllAsync(userId).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject
        {
            ["data"] = Records(values, d => d.Public),
            ["userID"] = userId,
            ["name"] = await _accounts.GetUserNameAsync(userId).ConfigureAwait(false) ?? "",
        });
    }

    /// <summary>"attr.set" {"key", "val"}, "attr.inc" / "attr.dec" {"key", "val": integer} → {"key", "val": the stored value}.</summary>
    private async Task<Answer> WriteOneAsync(Request request, AttributeOperation operation)
    {
        var key = WireValues.GetText(request.Data, "key");
        // A missing "val" is passed on as null, so a bad key or a forbidden attribute is reported
        // ahead of it.
        var (write, code) = CheckWrite(key, request.Data.TryGetValue("val", out var v) ? v : null, operation);
        if (write is null)
            return Answer.Error(code, new QuorvObject { ["key"] = key ?? "" });
        var badgeCode = await CheckBadgeAsync(request.Session.UserId, write).ConfigureAwait(false);
        if (badgeCode != ErrorCodes.Ok)
            return Answer.Error(badgeCode, new QuorvObject { ["key"] = write.Definition.Key });
        // Results are null only when an increment or decrement would leave the 32-bit range, such
        // as adding 1 to 2147483647; the stored value then stays as it was.
        var (results, failed) = await _attributes.ApplyAsync(request.Session.UserId, [write]).ConfigureAwait(false);
        if (results is null)
            return Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["key"] = failed ?? "" });
        var result = results[0];
        return Answer.Ok(Record(result.Definition.Key, result.Value), PushChanges(request.Session.UserId, results));
    }

    /// <summary>
    /// "attr.setMulti" {"data": [{"key", "val", "action": "set" | "inc" | "dec"}]} → {"data", "key"}: all writes
    /// or none; on a refusal "key" names the write that was refused.
    /// </summary>
    private async Task<Answer> SetMultiAsync(Request request)
    {
        if (WireValues.GetList(request.Data, "data") is not { } items || items.Count > MaxKeysPerRequest)
            return Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["key"] = "" });
        var writes = new List<AttributeWrite>(items.Count);
        foreach (var item in items)
        {
            if (item is not QuorvObject entry)
                return Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["key"] = "" });
            var key = WireValues.GetText(entry, "key");
            var action = WireValues.GetText(entry, "action");
            AttributeOperation operation;
            switch (action)
            {
                // A missing or empty action means set. The match is case-sensitive, so "Set" is
                // refused.
                case null or "" or "set": operation = AttributeOperation.Set; break;
                case "inc": operation = AttributeOperation.Inc; break;
                case "dec": operation = AttributeOperation.Dec; break;
                default: return Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["key"] = key ?? "" });
            }
            var (write, code) = CheckWrite(key, entry.TryGetValue("val", out var v) ? v : null, operation);
            if (write is null)
                return Answer.Error(code, new QuorvObject { ["key"] = key ?? "" });
            // Runs while the batch is still being collected, so a refusal at the third entry
            // leaves the first two unwritten as well.
            var badgeCode = await CheckBadgeAsync(request.Session.UserId, write).ConfigureAwait(false);
            if (badgeCode != ErrorCodes.Ok)
                return Answer.Error(badgeCode, new QuorvObject { ["key"] = write.Definition.Key });
            writes.Add(write);
        }
        // Each write sees the ones before it: with selectedCarID at 5, set 7 then inc 2 gives
        // records of 7 and 9 and stores 9. An overflow in the last write rolls back the earlier
        // ones.
        var (results, failed) = await _attributes.ApplyAsync(request.Session.UserId, writes).ConfigureAwait(false);
        if (results is null)
            return Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["key"] = failed ?? "" });
        return Answer.Ok(new QuorvObject
        {
            ["data"] = results.Select(r => (object?)Record(r.Definition.Key, r.Value)).ToList(),
            ["key"] = "",
        }, PushChanges(request.Session.UserId, results));
    }

    /// <summary>
    /// A badge attribute is only ever set, and only to a cosmetic the player has collected: an increment would
    /// walk past the check onto any id.
    /// </summary>
    private async Task<string> CheckBadgeAsync(int userId, AttributeWrite write)
    {
        // Attributes outside the badge table pass without asking _mayWear.
        if (!CosmeticsRules.BadgeAttributes.ContainsKey(write.Definition.Key))
            return ErrorCodes.Ok;
        if (write.Operation != AttributeOperation.Set || write.Value is not int id)
            return ErrorCodes.InvalidData;
        return await _mayWear(userId, write.Definition.Key, id).ConfigureAwait(false) ? ErrorCodes.Ok : ErrorCodes.AccessDenied;
    }

    /// <summary>Checks one client write against the rules; gives the write with its value typed, or the refusal's code.</summary>
    private static (AttributeWrite? Write, string Code) CheckWrite(string? key, object? value, AttributeOperation operation)
    {
        var definition = AttributeCatalog.Find(key);
        if (definition is null)
            return (null, ErrorCodes.NoSuchKey);
        if (!definition.ClientWritable)
            return (null, ErrorCodes.AccessDenied);
        // Increments and decrements of every kind enter this branch, so that "attr.inc" on a text
        // such as "tutorial" is refused here and never reaches the integer arithmetic in the
        // store.
        if (operation != AttributeOperation.Set || definition.Kind == AttributeKind.Integer)
        {
            if (definition.Kind != AttributeKind.Integer || !WireValues.TryGetInt32(value, out var number))
                return (null, ErrorCodes.InvalidData);
            // The value must be boxed as an int: the store unboxes it with an (int) cast, which
            // throws on a boxed long.
            return (new AttributeWrite(definition, operation, number), ErrorCodes.Ok);
        }
        // Only a set of a text attribute gets this far, as the catalog's one Float, maxSpeed, is
        // not client-writable. The limit counts UTF-16 units and is inclusive, and an empty text
        // passes.
        if (value is string text && text.Length <= AttributeCatalog.MaxTextLength)
            return (new AttributeWrite(definition, operation, text), ErrorCodes.Ok);
        return (null, ErrorCodes.InvalidData);
    }

    /// <summary>
    /// Gives the push as an action for the answer to carry, or null when no write changed anything,
    /// as when 5 is set over 5. A key changed twice in a batch is listed twice, in write order, so
    /// its last record holds the stored value.
    /// </summary>
    private Action? PushChanges(int userId, List<AttributeResult> results)
    {
        var changed = results.Where(r => r.Changed).ToList();
        if (changed.Count == 0)
            return null;
        var list = changed.Select(r => (object?)Record(r.Definition.Key, r.Value)).ToList();
        return () => _sessions.PushToUser(userId, Envelope.Push("attr.changed", new QuorvObject { ["list"] = list }));
    }

    /// <summary>
    /// The account a read is about: by outside id ("provider" and "login"), by "userID", by "userName", else the
    /// caller's own. Without a login only another account can be named.
    /// </summary>
    private async Task<(string Code, int UserId)> ResolveTargetAsync(Request request)
    {
        var data = request.Data;
        var provider = WireValues.GetText(data, "provider");
        var login = WireValues.GetText(data, "login");
        int userId;
        // The first form present wins, and provider and login count only together. A named account
        // that is not found ends as NoSuchUser and never falls back to the caller. A "userID" of 0
        // counts as not given; any other is proven to exist by having a user name.
        if (!string.IsNullOrEmpty(provider) && !string.IsNullOrEmpty(login))
            userId = await _accounts.FindUserByOutsideIdAsync(provider, login).ConfigureAwait(false);
        else if (WireValues.GetInt(data, "userID") is var id and not 0)
            userId = await _accounts.GetUserNameAsync(id).ConfigureAwait(false) is null ? 0 : id;
        else if (WireValues.GetText(data, "userName") is { Length: > 0 } userName)
            userId = await _accounts.FindUserByNameAsync(userName).ConfigureAwait(false);
        else if (request.Session.LoggedIn)
            return (ErrorCodes.Ok, request.Session.UserId);
        else
            return (ErrorCodes.NotLoggedIn, 0);
        return userId == 0 ? (ErrorCodes.NoSuchUser, 0) : (ErrorCodes.Ok, userId);
    }

    /// <summary>
    /// A key the request lacks is echoed as an empty text, so all the listed keys are present in
    /// the result.
    /// </summary>
    private static QuorvObject Echo(QuorvObject data, params string[] keys)
    {
        var echo = new QuorvObject();
        foreach (var key in keys)
            echo[key] = WireValues.GetText(data, key) ?? "";
        return echo;
    }
}
