#pragma warning disable IDE1006 // field names are the plug-in's own: its native side reads them by name

namespace Aggregator;

/// <summary>A game role as the plug-in reports it to the channel.</summary>
public sealed class RoleRecord
{
    public string? serverName;
    public string? serverID;
    public string? gameRoleName;
    public string? gameRoleID;
    public string? gameRoleBalance;
    public string? vipLevel;
    public string? gameRoleLevel;
    public string? partyName;
    public string? roleCreateTime;
    public string? fightPower;
    public string? profession;
    public string? gameRoleGender;
    public string? gameRolePower;
    public string? partyId;
    public string? professionId;
    public string? partyRoleId;
    public string? partyRoleName;
    public string? friendlist;
}

/// <summary>One payment order.</summary>
public sealed class OrderRecord
{
    public string? goodsID;
    public string? goodsName;
    public string? goodsDesc;
    public string? quantifier;
    public string? cpOrderID;
    public string? callbackUrl;
    public string? extrasParams;
    public double price;
    public double amount;
    public int count;
}

/// <summary>The user of a login or an account switch.</summary>
public sealed class UserRecord
{
    /// <summary>The channel's message when the call failed, else nil.</summary>
    public string? errMsg;
    /// <summary>The account's id at the channel.</summary>
    public string? uid;
    /// <summary>The account's name at the channel.</summary>
    public string? userName;
    /// <summary>The login token, for the game's server to check.</summary>
    public string? token;
}

/// <summary>Why something failed.</summary>
public sealed class ErrorRecord
{
    /// <summary>The channel's message.</summary>
    public string? errMsg;
}

/// <summary>The outcome of a payment: the channel's order id, the game's order id and the game's extra parameter.</summary>
public sealed class PayResultRecord
{
    /// <summary>The channel's order id.</summary>
    public string? orderId;
    /// <summary>The game's order id.</summary>
    public string? cpOrderId;
    /// <summary>The game's extra parameter, as given with the order.</summary>
    public string? extraParam;
}
