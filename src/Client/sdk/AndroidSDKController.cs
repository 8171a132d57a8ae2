using Engine;

#pragma warning disable IDE1006 // field and parameter names are the scripts'

/// <summary>
/// The generic Android SDK controller: passes the scripts' requests to the channel SDK on the native side by
/// method name, and its login and logout answers back to the scripts. Every request writes one log line first.
/// </summary>
public sealed class AndroidSDKController : Behaviour
{
    private const string Tag = "AndroidSDK ";

    /// <summary>The native object that receives the calls; absent until <see cref="InitSDK"/> finds one.</summary>
    public NativeObject? andrJO { get; private set; }

    /// <summary>
    /// Finds the native object of the platform edition (<c>norvale</c>: the application's activity through
    /// "getInstance", then <see cref="SDKInit"/>; <c>ebrindor</c>: the engine's current activity, no call), then
    /// reports ready to the boot component, also when finding it failed.
    /// </summary>
    public void InitSDK()
    {
        try
        {
            switch (BootState.Current.PlatformChannel)
            {
                case Config_Platform.norvale:
                    using (NativeClass activity = NativeClass.Find(Application.Identifier + ".MainActivity"))
                        andrJO = activity.CallStatic<NativeObject>("getInstance");
                    SDKInit();
                    break;
                case Config_Platform.ebrindor:
                    andrJO = NativePlayer.CurrentActivity();
                    break;
            }
        }
        finally
        {
            SdkBoot.ReportReady();
        }
    }

    /// <summary>Asks the channel SDK to initialise (native "_sdkInit"). Without a native object it logs a warning and does nothing.</summary>
    public void SDKInit() => Send("SDKInit", "_sdkInit");

    /// <summary>Opens the channel's login (native "_sdkLogin"); the answer comes through <see cref="OnLoginCallback"/>. Without a native object it logs a warning and does nothing.</summary>
    public void SDKLogin() => Send("SDKLogin", "_sdkLogin");

    /// <summary>Logs the player out of the channel (native "_sdkLogout"); the answer comes through <see cref="OnLogoutCallback"/>. Without a native object it logs a warning and does nothing.</summary>
    public void SDKLogout() => Send("SDKLogout", "_sdkLogout");

    /// <summary>Starts a payment (native "_sdkPay"): without arguments, the channel's own order; with them, the game's order id, the callback address, the sum, a description and an extra parameter. The answer comes through <c>OnSDKPaySuccess</c>. Without a native object it logs a warning and does nothing.</summary>
    public void SDKPay() => Send("SDKPay", "_sdkPay");

    public void SDKPay(string orderId, string url, string sum, string desc, string ext) =>
        Send("SDKPay orderId: " + orderId + " url: " + url + " sum: " + sum + " desc: " + desc + " ext: " + ext, "_sdkPay", orderId, url, sum, desc, ext);

    /// <summary>Opens the channel's user centre (native "_sdkDashboard"). Without a native object it logs a warning and does nothing.</summary>
    public void SDKDashboard() => Send("SDKDashboard", "_sdkDashboard");

    /// <summary>Tells the channel the resource update started (native "_sdkTrackResourceStarted"). Without a native object it logs a warning and does nothing.</summary>
    public void SDKTrackResourceStarted() => Send("SDKTrackResourceStarted", "_sdkTrackResourceStarted");

    /// <summary>Tells the channel the resource update finished (native "_sdkTrackResourceFinished"). Without a native object it logs a warning and does nothing.</summary>
    public void SDKTrackResourceFinished() => Send("SDKTrackResourceFinished", "_sdkTrackResourceFinished");

    /// <summary>Tells the channel the game started on a server (native "_sdkTrackStartGame"). Without a native object it logs a warning and does nothing.</summary>
    public void SDKTrackStartGame(string serverid) => Send("SDKTrackStartGame", "_sdkTrackStartGame", serverid);

    /// <summary>Passes a role change, as the scripts' text, to the channel (native "_sdkRoleChange"). Without a native object it logs a warning and does nothing.</summary>
    public void SDKTrackRoleChange(string str) => Send("SDKTrackRoleChange", "_sdkRoleChange", str);

    /// <summary>Tells the channel a role reached a level (native "_sdkTrackLevelAchieved"). Without a native object it logs a warning and does nothing.</summary>
    public void SDKTrackLevelAchieved(string roleid, string serverid, string lv) => Send("SDKTrackLevelAchieved", "_sdkTrackLevelAchieved", roleid, serverid, lv);

    /// <summary>Tells the channel a role reached a VIP level (native "_sdkTrackVipAchieved"). Without a native object it logs a warning and does nothing.</summary>
    public void SDKTrackVipAchieved(string roleid, string serverid, string vip) => Send("SDKTrackVipAchieved", "_sdkTrackVipAchieved", roleid, serverid, vip);

    /// <summary>Tells the channel a role logged in to a server (native "_sdkLoginToServer"). Without a native object it logs a warning and does nothing.</summary>
    public void SDKLoginToServer(string serverId, string roleid) => Send("SDKLoginToServer", "_sdkLoginToServer", serverId, roleid);

    /// <summary>The native method takes the role first: the reverse of this operation's order.</summary>
    public void SDKTrackTutorialFinish(string serverId, string roleid) => Send("SDKTrackTutorialFinish", "_sdkTrackTutorialFinish", roleid, serverId);

    /// <summary>Only the channel <c>dravik01_vl</c> has a back action; for any other this does nothing.</summary>
    public void SDKBack()
    {
        if (BootState.Current.Channel != Config_Channel.dravik01_vl) return;
        Send("SDKBack", "_sdkBack");
    }

    /// <summary>The native side's login answer, passed to the scripts unchanged (its token is masked in the log).</summary>
    public void OnLoginCallback(string message) => AndroidChannel.Login("norvale登录返回信息: ", message);

    /// <summary>
    /// The native side's payment answer ("1;ORDER;RECEIPT" or "3;ORDER"), passed to the scripts unchanged through
    /// their payment function. The receipt is for the game's server to check, so it is not logged.
    /// </summary>
    public void OnPayCallback(string message) => AndroidChannel.Pay(message);

    /// <summary>The native side's logout answer, passed to the scripts unchanged.</summary>
    public void OnLogoutCallback(string message) => AndroidChannel.Logout("norvalesdk登出返回信息: ", message);

    private void Send(string request, string method, params object?[] args) =>
        AndroidChannel.Send(Tag + request, andrJO, WarnMissing, method, args);

    // Only the norvale and ebrindor editions have a native object; the others' requests go nowhere.
    private static void WarnMissing(string method) =>
        Log.Warning("Failed to call native method '" + method + "': the Android SDK controller has no native object for the platform edition '" + BootState.Current.PlatformChannel + "'.");
}
