using Aggregator;
using Engine;

// Role reports: creation, entering the game and updates (sent as entering the game).
public sealed partial class QuickController
{
    /// <summary>Reports a new role to the channel (the balance, id, level, name, guild, server, VIP level, creation time, gender, power and guild id, as text) and logs it.</summary>
    public void ToCreateRole(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string? professionId = null, string? profession = null) =>
        Report("ToCreateRole", Role(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession),
            AggregatorPlugin.CreateRole);

    /// <summary>Reports that a role entered the game, with the same fields as <see cref="ToCreateRole"/>, and logs it.</summary>
    public void ToEnterGame(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string? professionId = null, string? profession = null) =>
        Report("ToEnterGame", Role(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession),
            AggregatorPlugin.EnterGame);

    /// <summary>Reports a role's new state, with the same fields as <see cref="ToCreateRole"/>; the channel receives it as entering the game.</summary>
    public void ToUpdateRole(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string? professionId = null, string? profession = null) =>
        Report("ToUpdateRole", Role(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession),
            AggregatorPlugin.EnterGame);

    private static RoleRecord Role(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string? professionId, string? profession) => new()
    {
        gameRoleBalance = blance,
        gameRoleID = roleid,
        gameRoleLevel = rolelv,
        gameRoleName = rolename,
        partyName = guildname,
        serverID = serverid,
        serverName = servername,
        vipLevel = viplv,
        roleCreateTime = time,
        gameRoleGender = gender,
        gameRolePower = power,
        partyId = guildid,
        professionId = professionId,
        profession = profession,
        partyRoleId = roleid,
        partyRoleName = rolename,
        friendlist = "无",
    };

    // One line naming the operation, the role's fields one a line, then the plug-in.
    private static void Report(string operation, RoleRecord role, Action<RoleRecord> send)
    {
        Log.Info("QuickSDK " + operation);
        foreach ((string field, string? value) in Fields(role))
            Log.Info("gameRoleInfo." + field + value);
        send(role);
    }

    // The log's labels as they have always read (the first with a space after its dots).
    private static (string Field, string? Value)[] Fields(RoleRecord r) =>
    [
        ("gameRoleBalance .. ", r.gameRoleBalance),
        ("gameRoleID ..", r.gameRoleID),
        ("gameRoleLevel ..", r.gameRoleLevel),
        ("gameRoleName ..", r.gameRoleName),
        ("partyName ..", r.partyName),
        ("serverID ..", r.serverID),
        ("serverName ..", r.serverName),
        ("vipLevel ..", r.vipLevel),
        ("roleCreateTime ..", r.roleCreateTime),
        ("gameRoleGender ..", r.gameRoleGender),
        ("gameRolePower ..", r.gameRolePower),
        ("partyId ..", r.partyId),
        ("professionId ..", r.professionId),
        ("profession ..", r.profession),
        ("partyRoleId ..", r.partyRoleId),
        ("partyRoleName ..", r.partyRoleName),
        ("friendlist ..", "无"),
    ];
}
