using System.Collections.Frozen;
using Korvel.Quorv;

namespace Dravo.Server.Logic;

/// <summary>Who may count which variable, and the comparisons of checks, conditions and requirements.</summary>
internal static class LogicVariables
{
    /// <summary>Counted by the server from what it sees happen (races, chests, garage work).</summary>
    public static readonly FrozenSet<string> ServerCounted = new[]
    {
        "winRaces", "races", "openChests", "insertMaterials", "upgradeParts", "fastRaces",
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Counted by the client through "logic.incVar": things only the client sees (gear changes, taps, adverts, logins).</summary>
    public static readonly FrozenSet<string> ClientCounted = new[]
    {
        "perfectShifts", "winPerfectShifts", "tap", "ads_show", "free_energy", "skip_daily_quest", "login",
        "daily_bonus_ad", "fb_login",
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Counted by the client only after paying for it ("user.payDaily" for the task-wait skip).</summary>
    public static bool IsPaid(string name) => name == "skip_daily_quest";

    /// <summary>Whether a client's "logic.incVar" may change this variable of a node.</summary>
    public static bool ClientMayCount(QuorvTableLogicRawNodeVar variable) => variable.type switch
    {
        QuorvTableLogicNodeVar.TYPE_CLIENT => !ServerCounted.Contains(variable.name ?? ""),
        QuorvTableLogicNodeVar.TYPE_COUNTER => ClientCounted.Contains(variable.name ?? ""),
        _ => false,
    };

    /// <summary>Whether the variable counts at all (an "attr" variable mirrors an attribute and is never counted).</summary>
    public static bool IsCounted(QuorvTableLogicRawNodeVar variable) =>
        variable.type is QuorvTableLogicNodeVar.TYPE_COUNTER or QuorvTableLogicNodeVar.TYPE_COND_COUNTER or QuorvTableLogicNodeVar.TYPE_CLIENT;

    /// <summary>"left operator right"; an operator the server does not know never holds.</summary>
    public static bool Compare(double left, string? op, double right) => op switch
    {
        ">=" => left >= right,
        ">" => left > right,
        "<=" => left <= right,
        "<" => left < right,
        "==" or "=" => left == right,
        "!=" => left != right,
        _ => false,
    };
}
