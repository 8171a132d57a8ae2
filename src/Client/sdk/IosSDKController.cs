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

    public void SDKLogin() { }

    public void SDKLogout() { }

    public void SDKPay(string? url = null, string? orderId = null, string? ext = null, string? price = null, string? desc = null, string? productId = null) { }

    public void SDKDashboard() { }

    public void SDKTrackResourceStarted() { }

    public void SDKTrackResourceFinished() { }

    public void SDKTrackStartGame(string serverid) { }

    public void SDKTrackLevelAchieved(string level) { }

    public void SDKTrackVipAchieved(string vip) { }

    public void SDKLoginToServer(string serverId, string serverName, string roleid, string rolename, string lv) { }

    public void SDKTracking(string trackId, string paraNum, string? para1 = null, string? para2 = null, string? accountId = null, string? roleId = null,
        string? roleName = null, string? roleLv = null, string? vipLv = null, string? serverId = null, string? serverName = null) { }

    public void OnLoginCallback(string message) { }

    public void OnLogoutCallback(string message) { }

    public void OnPaySuccess(string message) { }
}
