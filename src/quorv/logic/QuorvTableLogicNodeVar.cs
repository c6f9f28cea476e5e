namespace Korvel.Quorv;

/// <summary>
/// The typed definition of a node's variable or check, made from its raw entry; the kind names are the
/// constants below.
/// </summary>
public class QuorvTableLogicNodeVar
{
    /// <summary>A variable that mirrors a user attribute.</summary>
    public const string TYPE_ATTR = "attr";

    /// <summary>A variable the client sets.</summary>
    public const string TYPE_CLIENT = "client";

    /// <summary>A counting variable.</summary>
    public const string TYPE_COUNTER = "counter";

    /// <summary>A counter that counts only when its condition holds.</summary>
    public const string TYPE_COND_COUNTER = "condCounter";

    /// <summary>A check of a variable against a value.</summary>
    public const string TYPE_RELATIVE = "relative";

    /// <summary>A check that passes when its time has run.</summary>
    public const string TYPE_TIMER = "timer";

    /// <summary>A check that fails the node when its time has run.</summary>
    public const string TYPE_TIMEOUT = "timeout";

    /// <summary>A check naming the store product the node offers.</summary>
    public const string TYPE_PAYMENT_ITEM_STRING_ID = "paymentItemStringID";

    /// <summary>The kind.</summary>
    public string? type { get; set; }

    /// <summary>The name (none for timers).</summary>
    public string? name { get; set; }

    /// <summary>The typed form of a raw variable; null for none, no kind or a kind that is not a variable kind.</summary>
    public static explicit operator QuorvTableLogicNodeVar?(QuorvTableLogicRawNodeVar? raw) => raw?.type switch
    {
        TYPE_ATTR => new QuorvTableLogicNodeVarAttr { type = raw.type, name = raw.name },
        TYPE_CLIENT => new QuorvTableLogicNodeVarClient { type = raw.type, name = raw.name, value = raw.value },
        TYPE_COUNTER => new QuorvTableLogicNodeVarCounter { type = raw.type, name = raw.name },
        TYPE_COND_COUNTER => new QuorvTableLogicNodeVarCondCounter { type = raw.type, name = raw.name, @operator = raw.@operator, condValue = raw.condValue },
        _ => null,
    };

    /// <summary>The typed form of a raw check; null for none, no kind or a kind that is not a check kind.</summary>
    public static explicit operator QuorvTableLogicNodeVar?(QuorvTableLogicRawNodeCheck? raw) => raw?.type switch
    {
        TYPE_RELATIVE => new QuorvTableLogicNodeVarCheckRelative { type = raw.type, name = raw.name, @operator = raw.@operator, value = raw.value },
        TYPE_TIMER => new QuorvTableLogicNodeVarTimer { type = raw.type, value = raw.value },
        TYPE_TIMEOUT => new QuorvTableLogicNodeVarTimeout { type = raw.type, value = raw.value },
        TYPE_PAYMENT_ITEM_STRING_ID => new QuorvTableLogicNodeVarPaymentItemStringID { type = raw.type, name = raw.name },
        _ => null,
    };
}

/// <summary>A variable that mirrors a user attribute.</summary>
public class QuorvTableLogicNodeVarAttr : QuorvTableLogicNodeVar
{
}

/// <summary>A variable the client sets, with its value.</summary>
public class QuorvTableLogicNodeVarClient : QuorvTableLogicNodeVar
{
    /// <summary>The variable's value.</summary>
    public int value { get; set; }
}

/// <summary>A counting variable.</summary>
public class QuorvTableLogicNodeVarCounter : QuorvTableLogicNodeVar
{
}

/// <summary>A counter that counts only when its condition holds.</summary>
public class QuorvTableLogicNodeVarCondCounter : QuorvTableLogicNodeVar
{
    /// <summary>The comparison of the condition.</summary>
    public string? @operator { get; set; }

    /// <summary>The value the condition compares with.</summary>
    public float condValue { get; set; }
}

/// <summary>A check of a variable against a value.</summary>
public class QuorvTableLogicNodeVarCheckRelative : QuorvTableLogicNodeVar
{
    /// <summary>The comparison.</summary>
    public string? @operator { get; set; }

    /// <summary>The value compared with.</summary>
    public int value { get; set; }
}

/// <summary>A check that passes when its time has run.</summary>
public class QuorvTableLogicNodeVarTimer : QuorvTableLogicNodeVar
{
    /// <summary>The duration in seconds.</summary>
    public int value { get; set; }
}

/// <summary>A check that fails the node when its time has run.</summary>
public class QuorvTableLogicNodeVarTimeout : QuorvTableLogicNodeVarTimer
{
}

/// <summary>A check naming the store product the node offers (its name).</summary>
public class QuorvTableLogicNodeVarPaymentItemStringID : QuorvTableLogicNodeVar
{
}
