using Aggregator;
using Engine;

// Role reports: creation, entering the game and updates (sent as entering the game).
public sealed partial class QuickController
{
    /// <summary>Reports a new role to the channel (the balance, id, level, name, guild, server, VIP level, creation time, gender, power and guild id, as text) and logs it.</summary>
    public void ToCreateRole(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string? professionId = null, string? profession = null)
    {
        RoleRecord role = Role(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession);
        Log.Info("QuickSDK ToCreateRole");
        LogRole(role);
        AggregatorPlugin.CreateRole(role);
    }

    /// <summary>Reports that a role entered the game, with the same fields as <see cref="ToCreateRole"/>, and logs it.</summary>
    public void ToEnterGame(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string? professionId = null, string? profession = null)
    {
        RoleRecord role = Role(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession);
        Log.Info("QuickSDK ToEnterGame");
        LogRole(role);
        AggregatorPlugin.EnterGame(role);
    }

    /// <summary>Reports a role's new state, with the same fields as <see cref="ToCreateRole"/>; the channel receives it as entering the game.</summary>
    public void ToUpdateRole(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string? professionId = null, string? profession = null)
    {
        RoleRecord role = Role(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession);
        Log.Info("QuickSDK ToUpdateRole");
        LogRole(role);
        AggregatorPlugin.EnterGame(role);
    }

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

    private static void LogRole(RoleRecord r)
    {
        Log.Info("gameRoleInfo.gameRoleBalance .. " + r.gameRoleBalance);
        Log.Info("gameRoleInfo.gameRoleID .." + r.gameRoleID);
        Log.Info("gameRoleInfo.gameRoleLevel .." + r.gameRoleLevel);
        Log.Info("gameRoleInfo.gameRoleName .." + r.gameRoleName);
        Log.Info("gameRoleInfo.partyName .." + r.partyName);
        Log.Info("gameRoleInfo.serverID .." + r.serverID);
        Log.Info("gameRoleInfo.serverName .." + r.serverName);
        Log.Info("gameRoleInfo.vipLevel .." + r.vipLevel);
        Log.Info("gameRoleInfo.roleCreateTime .." + r.roleCreateTime);
        Log.Info("gameRoleInfo.gameRoleGender .." + r.gameRoleGender);
        Log.Info("gameRoleInfo.gameRolePower .." + r.gameRolePower);
        Log.Info("gameRoleInfo.partyId .." + r.partyId);
        Log.Info("gameRoleInfo.professionId .." + r.professionId);
        Log.Info("gameRoleInfo.profession .." + r.profession);
        Log.Info("gameRoleInfo.partyRoleId .." + r.partyRoleId);
        Log.Info("gameRoleInfo.partyRoleName .." + r.partyRoleName);
        Log.Info("gameRoleInfo.friendlist ..无");
    }
}
