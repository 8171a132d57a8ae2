using Engine;

#pragma warning disable IDE0060 // the iOS build's calls keep their parameters for the scripts; this build makes none

/// <summary>
/// The SDK controller of an iOS build. This build leaves the iOS native calls empty: only the start-up hand-over
/// does something.
/// </summary>
public sealed class IosSDKController : Behaviour
{
    /// <summary>Reports ready to the boot component.</summary>
    public void InitSDK() => SdkBoot.ReportReady();

    /// <summary>Opens the iOS SDK's login. Does nothing in this build (no iOS native calls).</summary>
    public void SDKLogin() { }

    /// <summary>Logs the player out of the iOS SDK. Does nothing in this build (no iOS native calls).</summary>
    public void SDKLogout() { }

    /// <summary>Starts a payment of a product (address, order id, extra parameter, price, description, product id). Does nothing in this build (no iOS native calls).</summary>
    public void SDKPay(string? url = null, string? orderId = null, string? ext = null, string? price = null, string? desc = null, string? productId = null) { }

    /// <summary>Opens the iOS SDK's user centre. Does nothing in this build (no iOS native calls).</summary>
    public void SDKDashboard() { }

    /// <summary>Tracks the start of the resource update. Does nothing in this build (no iOS native calls).</summary>
    public void SDKTrackResourceStarted() { }

    /// <summary>Tracks the end of the resource update. Does nothing in this build (no iOS native calls).</summary>
    public void SDKTrackResourceFinished() { }

    /// <summary>Tracks the start of the game on a server. Does nothing in this build (no iOS native calls).</summary>
    public void SDKTrackStartGame(string serverid) { }

    /// <summary>Tracks a level reached. Does nothing in this build (no iOS native calls).</summary>
    public void SDKTrackLevelAchieved(string level) { }

    /// <summary>Tracks a VIP level reached. Does nothing in this build (no iOS native calls).</summary>
    public void SDKTrackVipAchieved(string vip) { }

    /// <summary>Tracks a role's login to a server. Does nothing in this build (no iOS native calls).</summary>
    public void SDKLoginToServer(string serverId, string serverName, string roleid, string rolename, string lv) { }

    /// <summary>Tracks an event named by an <see cref="IosSDKTrackId"/> member's name, with its parameters. Does nothing in this build (no iOS native calls).</summary>
    public void SDKTracking(string trackId, string paraNum, string? para1 = null, string? para2 = null, string? accountId = null, string? roleId = null,
        string? roleName = null, string? roleLv = null, string? vipLv = null, string? serverId = null, string? serverName = null) { }

    /// <summary>The iOS SDK's login answer. Does nothing in this build (no iOS native calls).</summary>
    public void OnLoginCallback(string message) { }

    /// <summary>The iOS SDK's logout answer. Does nothing in this build (no iOS native calls).</summary>
    public void OnLogoutCallback(string message) { }

    /// <summary>The iOS SDK's payment answer. Does nothing in this build (no iOS native calls).</summary>
    public void OnPaySuccess(string message) { }
}
