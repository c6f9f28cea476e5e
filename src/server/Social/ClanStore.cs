/*
 * Stores clans and their members in SQLite and applies what players do to them. A player's action
 * runs as one transaction: it finds his clan from his own member row, checks the rules in order,
 * and returns a refusal code before anything is written. Otherwise it writes the rows and
 * attributes, and ClanChange lists the attribute values so the caller knows what changed. The
 * private helpers take the caller's connection and transaction, so they see and join its
 * uncommitted work. Points are held twice, per member and per clan, and are raised together here,
 * while ClanSeason reads and resets both.
 */
using Dravo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Dravo.Server.Social;

/// <summary>One clan as stored.</summary>
internal sealed record ClanRow(
    int Id, string Name, string Note, long CreateTs, bool ModeratorLocked, bool IsClosed, int MinLevel,
    int LeaderId, int IconId, int FrameId, int Points, int UsersLength);

/// <summary>One member's entry in a clan.</summary>
internal sealed record ClanMember(int UserId, int Points, int PointsSoft, int PointsHard, long Ts);

/// <summary>What a clan change did: its code, the clan, and the attribute values it wrote per account.</summary>
internal sealed record ClanChange(string Code, int ClanId, List<(int UserId, string Key, int Value)> Attributes)
{
    /// <summary>
    /// Carries clan 0 and an empty list, so a caller that passes on the attributes has nothing to
    /// pass on after a refusal.
    /// </summary>
    public static ClanChange Refused(string code) => new(code, 0, []);
}

/// <summary>
/// Clans and their members. A change of membership writes the member's "clanID" attribute in the same
/// transaction, so the attribute and the member list never disagree, not even across a crash.
/// </summary>
internal sealed class ClanStore
{
    /// <summary>
    /// ReadClan reads these twelve columns by position, so a change in their order or number must
    /// be made there too. A query using them has to alias clans as "c". The member count is
    /// computed from the member rows on each read, so there is no stored counter to keep in step.
    /// </summary>
    private const string ClanColumns =
        "c.id, c.name, c.note, c.create_ts, c.moderator_locked, c.is_closed, c.min_level, c.leader_id, c.icon_id, c.frame_id, c.points, " +
        "(SELECT COUNT(*) FROM clan_members m WHERE m.clan_id = c.id)";

    private readonly Database _db;

    public ClanStore(Database db) => _db = db;

    /// <summary>The key names are compared by: letter case does not make a new name.</summary>
    public static string NameKey(string name) => name.Trim().ToUpperInvariant();

    /// <summary>
    /// Gives 0 when the player has no member row.
    /// </summary>
    public Task<int> ClanOfAsync(int userId) => _db.RunAsync(c => ClanOf(c, null, userId));

    /// <summary>
    /// Gives null when no clan has this id.
    /// </summary>
    public Task<ClanRow?> GetAsync(int clanId) => _db.RunAsync(c => Get(c, null, clanId));

    /// <summary>
    /// Longest-standing members come first; the user id breaks ties between equal join times, so
    /// the order is stable. A clan without rows gives an empty list.
    /// </summary>
    public Task<List<ClanMember>> MembersAsync(int clanId) => _db.RunAsync(c =>
    {
        using var command = SqlCommands.Command(c, null,
            "SELECT user_id, points, points_soft, points_hard, ts FROM clan_members WHERE clan_id = $c ORDER BY ts, user_id");
        command.Parameters.AddWithValue("$c", clanId);
        using var reader = command.ExecuteReader();
        var list = new List<ClanMember>();
        while (reader.Read())
            list.Add(new ClanMember(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4)));
        return list;
    });

    /// <summary>
    /// Looks the player up by account alone, since he is in one clan at most; null when he is in
    /// none.
    /// </summary>
    public Task<ClanMember?> MemberAsync(int userId) => _db.RunAsync(c =>
    {
        using var command = SqlCommands.Command(c, null,
            "SELECT user_id, points, points_soft, points_hard, ts FROM clan_members WHERE user_id = $u");
        command.Parameters.AddWithValue("$u", userId);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new ClanMember(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4))
            : null;
    });

    /// <summary>
    /// Founds a clan with the player as leader and only member, paying the price in hard money.
    /// Codes: "alreadyInClan", "nameTaken", "notEnoughHardMoney".
    /// </summary>
    public Task<ClanChange> CreateAsync(int leaderId, string name, string note, int iconId, int frameId, int minLevel, int price, long now) =>
        _db.TransactAsync((c, t) =>
        {
            // The order of the checks decides which code the player sees when several apply. They
            // all stand before the first write, so a refusal leaves nothing behind.
            if (ClanOf(c, t, leaderId) != 0)
                return ClanChange.Refused("alreadyInClan");
            // Compares the folded key, not the spelling: " Wolves " and "WOLVES" both become
            // "WOLVES" and collide, while the name column keeps the text as it was given.
            using (var taken = SqlCommands.Command(c, t, "SELECT 1 FROM clans WHERE name_key = $k"))
            {
                taken.Parameters.AddWithValue("$k", NameKey(name));
                if (taken.ExecuteScalar() is not null)
                    return ClanChange.Refused("nameTaken");
            }
            // A player without a stored balance counts as having 0, so he can found a clan only
            // when it is free.
            var hard = ReadIntAttribute(c, t, leaderId, "hardMoney", 0);
            if (hard < price)
                return ClanChange.Refused("notEnoughHardMoney");

            int clanId;
            // Both statements run in one command on one connection, so the scalar that comes back
            // is the id of the row just inserted. Columns not listed, such as points and
            // is_closed, take their table defaults.
            using (var insert = SqlCommands.Command(c, t,
                       "INSERT INTO clans(name, name_key, note, create_ts, min_level, leader_id, icon_id, frame_id) " +
                       "VALUES ($n, $k, $note, $ts, $min, $l, $i, $f); SELECT last_insert_rowid();"))
            {
                insert.Parameters.AddWithValue("$n", name);
                insert.Parameters.AddWithValue("$k", NameKey(name));
                insert.Parameters.AddWithValue("$note", note);
                insert.Parameters.AddWithValue("$ts", now);
                insert.Parameters.AddWithValue("$min", minLevel);
                insert.Parameters.AddWithValue("$l", leaderId);
                insert.Parameters.AddWithValue("$i", iconId);
                insert.Parameters.AddWithValue("$f", frameId);
                clanId = Convert.ToInt32(insert.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
            // Needs the new clan's id, so it follows the insert. AddMember writes only the member
            // row; the "clanID" attribute has to be written separately below.
            AddMember(c, t, leaderId, clanId, now);
            var written = new List<(int, string, int)> { (leaderId, "clanID", clanId) };
            WriteIntAttribute(c, t, leaderId, "clanID", clanId);
            // A free clan leaves the balance unwritten and unreported. With 500 hard money and a
            // price of 200, 300 is both stored and listed in the change.
            if (price > 0)
            {
                WriteIntAttribute(c, t, leaderId, "hardMoney", hard - price);
                written.Add((leaderId, "hardMoney", hard - price));
            }
            return new ClanChange("ok", clanId, written);
        });

    /// <summary>Codes: "alreadyInClan", "noSuchClan", "levelTooLow", "clanClosed", "maxUsers".</summary>
    public Task<ClanChange> JoinAsync(int userId, int clanId, int maxUsers, long now) => _db.TransactAsync((c, t) =>
    {
        if (ClanOf(c, t, userId) != 0)
            return ClanChange.Refused("alreadyInClan");
        var clan = Get(c, t, clanId);
        if (clan is null)
            return ClanChange.Refused("noSuchClan");
        // A player without a stored level counts as level 1, and a level equal to the minimum is
        // enough. This check comes before the closed one, so a player too low for a closed clan is
        // told "levelTooLow".
        if (ReadIntAttribute(c, t, userId, "level", 1) < clan.MinLevel)
            return ClanChange.Refused("levelTooLow");
        if (clan.IsClosed)
            return ClanChange.Refused("clanClosed");
        // The count does not include the newcomer yet, hence "at least": with a limit of 30, a
        // clan of 29 takes one more and a clan of 30 refuses.
        if (clan.UsersLength >= maxUsers)
            return ClanChange.Refused("maxUsers");
        // The member row and the attribute must be written together here, or the two would
        // disagree about the player's clan.
        AddMember(c, t, userId, clanId, now);
        WriteIntAttribute(c, t, userId, "clanID", clanId);
        return new ClanChange("ok", clanId, [(userId, "clanID", clanId)]);
    });

    /// <summary>A member other than the leader leaves. Codes: "notInClan", "accessDenied" (the leader).</summary>
    public Task<ClanChange> LeaveAsync(int userId) => _db.TransactAsync((c, t) =>
    {
        var clanId = ClanOf(c, t, userId);
        if (clanId == 0)
            return ClanChange.Refused("notInClan");
        // The lookup is taken to succeed because a member row points to an existing clan;
        // DestroyAsync keeps that true by removing the last member along with the clan. The leader
        // is refused since leaving would give the clan a leader who is not a member.
        if (Get(c, t, clanId)!.LeaderId == userId)
            return ClanChange.Refused(Wire.ErrorCodes.AccessDenied);
        // Sets the "clanID" attribute to 0 as well, which the change below reports. The member's
        // own points and invested sums go with his row, but the clan's total keeps what he
        // brought.
        RemoveMember(c, t, userId);
        return new ClanChange("ok", clanId, [(userId, "clanID", 0)]);
    });

    /// <summary>The leader expels a member. Codes: "notInClan", "accessDenied", "noSuchUser" (not a member of this clan), "invalidData" (himself).</summary>
    public Task<ClanChange> KickAsync(int leaderId, int userId) => _db.TransactAsync((c, t) =>
    {
        // The clan comes from the leader's own membership, not from the caller, so he can only act
        // on the clan he is in.
        var clanId = ClanOf(c, t, leaderId);
        if (clanId == 0)
            return ClanChange.Refused("notInClan");
        if (Get(c, t, clanId)!.LeaderId != leaderId)
            return ClanChange.Refused(Wire.ErrorCodes.AccessDenied);
        // Must be ruled out by itself: the leader is a member of this clan, so the next check
        // would let him through and leave the clan without him.
        if (userId == leaderId)
            return ClanChange.Refused(Wire.ErrorCodes.InvalidData);
        // Covers a player in another clan and one in none, because clanId is not 0 at this point
        // and ClanOf gives 0 for the latter.
        if (ClanOf(c, t, userId) != clanId)
            return ClanChange.Refused(Wire.ErrorCodes.NoSuchUser);
        RemoveMember(c, t, userId);
        return new ClanChange("ok", clanId, [(userId, "clanID", 0)]);
    });

    /// <summary>The leader dissolves his clan once he is its only member. Codes: "notInClan", "accessDenied", "clanNotEmpty".</summary>
    public Task<ClanChange> DestroyAsync(int leaderId) => _db.TransactAsync((c, t) =>
    {
        var clanId = ClanOf(c, t, leaderId);
        if (clanId == 0)
            return ClanChange.Refused("notInClan");
        var clan = Get(c, t, clanId)!;
        if (clan.LeaderId != leaderId)
            return ClanChange.Refused(Wire.ErrorCodes.AccessDenied);
        // The leader is counted too, so 1 means he is alone.
        if (clan.UsersLength > 1)
            return ClanChange.Refused("clanNotEmpty");
        // The member row goes along with the clan in the same transaction; a row left behind would
        // point to a missing clan and break the lookups that expect one.
        RemoveMember(c, t, leaderId);
        using var delete = SqlCommands.Command(c, t, "DELETE FROM clans WHERE id = $c");
        delete.Parameters.AddWithValue("$c", clanId);
        delete.ExecuteNonQuery();
        return new ClanChange("ok", clanId, [(leaderId, "clanID", 0)]);
    });

    /// <summary>The leader changes the note, emblem and minimum level. Codes: "notInClan", "accessDenied".</summary>
    public Task<ClanChange> SetInfoAsync(int leaderId, string note, int iconId, int frameId, int minLevel) => _db.TransactAsync((c, t) =>
    {
        var clanId = ClanOf(c, t, leaderId);
        if (clanId == 0)
            return ClanChange.Refused("notInClan");
        if (Get(c, t, clanId)!.LeaderId != leaderId)
            return ClanChange.Refused(Wire.ErrorCodes.AccessDenied);
        // The minimum level is only tested when someone joins, so raising it does not remove
        // members below it. No attribute is touched, hence the empty list in the result.
        using var update = SqlCommands.Command(c, t,
            "UPDATE clans SET note = $n, icon_id = $i, frame_id = $f, min_level = $m WHERE id = $c");
        update.Parameters.AddWithValue("$n", note);
        update.Parameters.AddWithValue("$i", iconId);
        update.Parameters.AddWithValue("$f", frameId);
        update.Parameters.AddWithValue("$m", minLevel);
        update.Parameters.AddWithValue("$c", clanId);
        update.ExecuteNonQuery();
        return new ClanChange("ok", clanId, []);
    });

    /// <summary>
    /// A member invests money into clan points: soft × soft rate + hard × hard rate, paid from his wallet, within
    /// the season's limits of money invested. Gives the points bought. Codes: "notInClan", "notEnoughSoftMoney",
    /// "notEnoughHardMoney", "limitReached".
    /// </summary>
    public Task<(ClanChange Change, int Points)> BuyPointsAsync(int userId, int soft, int hard, int rateSoft, int rateHard, int maxSoft, int maxHard) =>
        _db.TransactAsync((c, t) =>
        {
            var clanId = ClanOf(c, t, userId);
            if (clanId == 0)
                return (ClanChange.Refused("notInClan"), 0);
            // Read once and used again below to work out the new balances, which holds because
            // reading and writing share the transaction.
            var wallet = (Soft: ReadIntAttribute(c, t, userId, "softMoney", 0), Hard: ReadIntAttribute(c, t, userId, "hardMoney", 0));
            if (wallet.Soft < soft)
                return (ClanChange.Refused("notEnoughSoftMoney"), 0);
            if (wallet.Hard < hard)
                return (ClanChange.Refused("notEnoughHardMoney"), 0);
            // The row is sure to be there, as ClanOf has just found it in this transaction, so the
            // result of Read is not tested.
            int investedSoft, investedHard;
            using (var read = SqlCommands.Command(c, t, "SELECT points_soft, points_hard FROM clan_members WHERE user_id = $u"))
            {
                read.Parameters.AddWithValue("$u", userId);
                using var reader = read.ExecuteReader();
                reader.Read();
                (investedSoft, investedHard) = (reader.GetInt32(0), reader.GetInt32(1));
            }
            // Widened to long before adding: 2,000,000,000 invested plus 500,000,000 more would
            // wrap to a negative int and slip under the limit. Reaching a limit exactly is
            // allowed.
            if ((long)investedSoft + soft > maxSoft || (long)investedHard + hard > maxHard)
                return (ClanChange.Refused("limitReached"), 0);
            // Also worked out in long, as two int factors can exceed an int. For example, 100 soft
            // at rate 2 and 5 hard at rate 10 give 200 + 50 = 250 points.
            var points = (long)soft * rateSoft + (long)hard * rateHard;
            // Caps one purchase at 1,073,741,823 points, which keeps the cast to int at the end
            // exact. It shares its code with the season limits.
            if (points > int.MaxValue / 2)
                return (ClanChange.Refused("limitReached"), 0);
            // The invested sums are raised with the points, since the limit check of the next
            // purchase reads them.
            using (var member = SqlCommands.Command(c, t,
                       "UPDATE clan_members SET points = points + $p, points_soft = points_soft + $s, points_hard = points_hard + $h WHERE user_id = $u"))
            {
                member.Parameters.AddWithValue("$p", points);
                member.Parameters.AddWithValue("$s", soft);
                member.Parameters.AddWithValue("$h", hard);
                member.Parameters.AddWithValue("$u", userId);
                member.ExecuteNonQuery();
            }
            // Adds the same amount to the clan: ClanSeason takes the chest level from this total,
            // and the right to a reward from the member's own points.
            using (var clan = SqlCommands.Command(c, t, "UPDATE clans SET points = points + $p WHERE id = $c"))
            {
                clan.Parameters.AddWithValue("$p", points);
                clan.Parameters.AddWithValue("$c", clanId);
                clan.ExecuteNonQuery();
            }
            // Lists only the currencies really spent, so an unused one is neither rewritten nor
            // reported.
            var written = new List<(int, string, int)>();
            if (soft > 0)
            {
                WriteIntAttribute(c, t, userId, "softMoney", wallet.Soft - soft);
                written.Add((userId, "softMoney", wallet.Soft - soft));
            }
            if (hard > 0)
            {
                WriteIntAttribute(c, t, userId, "hardMoney", wallet.Hard - hard);
                written.Add((userId, "hardMoney", wallet.Hard - hard));
            }
            return (new ClanChange("ok", clanId, written), (int)points);
        });

    /// <summary>Credits a member's contribution to him and to his clan's season points; false when he is in no clan.</summary>
    public Task<bool> AddPointsAsync(int userId, int points, int pointsSoft, int pointsHard) => _db.TransactAsync((c, t) =>
    {
        // Unlike BuyPointsAsync, this touches no wallet and checks no limit; the amounts are added
        // as the caller gives them.
        var clanId = ClanOf(c, t, userId);
        if (clanId == 0)
            return false;
        using (var member = SqlCommands.Command(c, t,
                   "UPDATE clan_members SET points = points + $p, points_soft = points_soft + $s, points_hard = points_hard + $h WHERE user_id = $u"))
        {
            member.Parameters.AddWithValue("$p", points);
            member.Parameters.AddWithValue("$s", pointsSoft);
            member.Parameters.AddWithValue("$h", pointsHard);
            member.Parameters.AddWithValue("$u", userId);
            member.ExecuteNonQuery();
        }
        using var clan = SqlCommands.Command(c, t, "UPDATE clans SET points = points + $p WHERE id = $c");
        clan.Parameters.AddWithValue("$p", points);
        clan.Parameters.AddWithValue("$c", clanId);
        clan.ExecuteNonQuery();
        return true;
    });

    /// <summary>Whether a season reward waits for the player, in a clan or not.</summary>
    public Task<bool> HasSeasonRewardAsync(int userId) => _db.RunAsync(c => ClanSeasonRewards.HasPending(c, null, userId));

    /// <summary>Opens or closes a clan to new members; an operator's switch, no message changes it.</summary>
    public Task SetClosedAsync(int clanId, bool closed) => _db.RunAsync(c =>
    {
        // A single statement, so it needs no transaction of its own. It keeps newcomers out
        // through JoinAsync and leaves present members alone; an unknown id changes nothing.
        using var update = SqlCommands.Command(c, null, "UPDATE clans SET is_closed = $v WHERE id = $c");
        update.Parameters.AddWithValue("$v", closed ? 1 : 0);
        update.Parameters.AddWithValue("$c", clanId);
        return update.ExecuteNonQuery();
    });

    /// <summary>Clans whose name contains the text, letter case ignored; best points first.</summary>
    public Task<List<ClanRow>> SearchByNameAsync(string? text, int limit) => _db.RunAsync(c =>
    {
        // Folds the text as NameKey does, then makes LIKE's wildcards literal: "50%_a" becomes
        // "50\%\_A". The backslash has to be replaced first, or the ones added for % and _ would
        // be doubled. Null or blank text ends as "%%", which matches every name, leaving only the
        // limit to bound the result.
        var escaped = (text ?? "").Trim().ToUpperInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
        using var command = SqlCommands.Command(c, null,
            $"SELECT {ClanColumns} FROM clans c WHERE c.name_key LIKE $p ESCAPE '\\' ORDER BY c.points DESC, c.id LIMIT $n");
        command.Parameters.AddWithValue("$p", "%" + escaped + "%");
        command.Parameters.AddWithValue("$n", limit);
        return ReadClans(command);
    });

    /// <summary>The season rating of clans: by points, then by age; places from 1.</summary>
    public Task<List<ClanRow>> RatingAsync(int offset, int limit) => _db.RunAsync(c =>
    {
        // Equal points are ordered by id, the older clan first. RatingPlaceAsync repeats this
        // order in its condition, so the two must change together. The first row at offset 20
        // holds place 21.
        using var command = SqlCommands.Command(c, null,
            $"SELECT {ClanColumns} FROM clans c ORDER BY c.points DESC, c.id LIMIT $n OFFSET $o");
        command.Parameters.AddWithValue("$n", limit);
        command.Parameters.AddWithValue("$o", offset);
        return ReadClans(command);
    });

    /// <summary>The clan's place in the rating, 0 when there is no such clan.</summary>
    public Task<int> RatingPlaceAsync(int clanId) => _db.RunAsync(c =>
    {
        var clan = Get(c, null, clanId);
        if (clan is null)
            return 0;
        // Counts the clans ranked ahead and adds one. If clan 2 has 500 points and clans 4 and 7
        // have 300 each, two are ahead of clan 7, so its place is 3.
        using var command = SqlCommands.Command(c, null,
            "SELECT COUNT(*) FROM clans WHERE points > $p OR (points = $p AND id < $id)");
        command.Parameters.AddWithValue("$p", clan.Points);
        command.Parameters.AddWithValue("$id", clanId);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) + 1;
    });

    /// <summary>
    /// The command must select ClanColumns; disposing of it stays with the caller.
    /// </summary>
    private static List<ClanRow> ReadClans(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        var list = new List<ClanRow>();
        while (reader.Read())
            list.Add(ReadClan(reader));
        return list;
    }

    /// <summary>
    /// Reads by position in the order of ClanColumns. The two flags are stored as integers, and
    /// anything but 0 is true.
    /// </summary>
    private static ClanRow ReadClan(SqliteDataReader r) => new(
        r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4) != 0, r.GetInt64(5) != 0,
        r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11));

    /// <summary>
    /// The transaction is null for plain reads; inside a change the caller passes its own, so the
    /// row and its member count include what that change has already written.
    /// </summary>
    private static ClanRow? Get(SqliteConnection c, SqliteTransaction? t, int clanId)
    {
        using var command = SqlCommands.Command(c, t, $"SELECT {ClanColumns} FROM clans c WHERE c.id = $c");
        command.Parameters.AddWithValue("$c", clanId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadClan(reader) : null;
    }

    /// <summary>
    /// SQLite hands integers back as long, and a missing row gives null, which fails the pattern
    /// and becomes 0. Callers rely on 0 meaning "no clan".
    /// </summary>
    private static int ClanOf(SqliteConnection c, SqliteTransaction? t, int userId)
    {
        using var command = SqlCommands.Command(c, t, "SELECT clan_id FROM clan_members WHERE user_id = $u");
        command.Parameters.AddWithValue("$u", userId);
        return command.ExecuteScalar() is long id ? (int)id : 0;
    }

    /// <summary>
    /// Points and invested sums are left to the table's defaults. The "clanID" attribute is not
    /// written here, unlike in RemoveMember, so each caller must do it.
    /// </summary>
    private static void AddMember(SqliteConnection c, SqliteTransaction t, int userId, int clanId, long now)
    {
        using var insert = SqlCommands.Command(c, t, "INSERT INTO clan_members(user_id, clan_id, ts) VALUES ($u, $c, $ts)");
        insert.Parameters.AddWithValue("$u", userId);
        insert.Parameters.AddWithValue("$c", clanId);
        insert.Parameters.AddWithValue("$ts", now);
        insert.ExecuteNonQuery();
    }

    private static void RemoveMember(SqliteConnection c, SqliteTransaction t, int userId)
    {
        using (var delete = SqlCommands.Command(c, t, "DELETE FROM clan_members WHERE user_id = $u"))
        {
            delete.Parameters.AddWithValue("$u", userId);
            delete.ExecuteNonQuery();
        }
        // Stores 0 instead of deleting the attribute, the same value ClanOf gives for a player
        // without a clan.
        WriteIntAttribute(c, t, userId, "clanID", 0);
    }

    /// <summary>
    /// Falls back to the initial value when the row is missing or does not hold an integer.
    /// </summary>
    private static int ReadIntAttribute(SqliteConnection c, SqliteTransaction t, int userId, string key, int initial)
    {
        using var read = SqlCommands.Command(c, t, "SELECT val FROM attributes WHERE user_id = $u AND key = $k");
        read.Parameters.AddWithValue("$u", userId);
        read.Parameters.AddWithValue("$k", key);
        return read.ExecuteScalar() is long v ? (int)v : initial;
    }

    /// <summary>
    /// Replaces the value and does not add to it, so callers pass the finished balance. The upsert
    /// also covers an account that has no row for this key yet.
    /// </summary>
    private static void WriteIntAttribute(SqliteConnection c, SqliteTransaction t, int userId, string key, int value)
    {
        using var write = SqlCommands.Command(c, t,
            "INSERT INTO attributes(user_id, key, val) VALUES ($u, $k, $v) ON CONFLICT(user_id, key) DO UPDATE SET val = excluded.val");
        write.Parameters.AddWithValue("$u", userId);
        write.Parameters.AddWithValue("$k", key);
        write.Parameters.AddWithValue("$v", value);
        write.ExecuteNonQuery();
    }
}
