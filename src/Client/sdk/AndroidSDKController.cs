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
            switch (Provider.Platform_channel)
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

    public void SDKInit() => Send("SDKInit", "_sdkInit");

    public void SDKLogin() => Send("SDKLogin", "_sdkLogin");

    public void SDKLogout() => Send("SDKLogout", "_sdkLogout");

    public void SDKPay() => Send("SDKPay", "_sdkPay");

    public void SDKPay(string orderId, string url, string sum, string desc, string ext) =>
        Send("SDKPay orderId: " + orderId + " url: " + url + " sum: " + sum + " desc: " + desc + " ext: " + ext, "_sdkPay", orderId, url, sum, desc, ext);

    public void SDKDashboard() => Send("SDKDashboard", "_sdkDashboard");

    public void SDKTrackResourceStarted() => Send("SDKTrackResourceStarted", "_sdkTrackResourceStarted");

    public void SDKTrackResourceFinished() => Send("SDKTrackResourceFinished", "_sdkTrackResourceFinished");

    public void SDKTrackStartGame(string serverid) => Send("SDKTrackStartGame", "_sdkTrackStartGame", serverid);

    public void SDKTrackRoleChange(string str) => Send("SDKTrackRoleChange", "_sdkRoleChange", str);

    public void SDKTrackLevelAchieved(string roleid, string serverid, string lv) => Send("SDKTrackLevelAchieved", "_sdkTrackLevelAchieved", roleid, serverid, lv);

    public void SDKTrackVipAchieved(string roleid, string serverid, string vip) => Send("SDKTrackVipAchieved", "_sdkTrackVipAchieved", roleid, serverid, vip);

    public void SDKLoginToServer(string serverId, string roleid) => Send("SDKLoginToServer", "_sdkLoginToServer", serverId, roleid);

    /// <summary>The native method takes the role first: the reverse of this operation's order.</summary>
    public void SDKTrackTutorialFinish(string serverId, string roleid) => Send("SDKTrackTutorialFinish", "_sdkTrackTutorialFinish", roleid, serverId);

    /// <summary>Only the channel <c>dravik01_vl</c> has a back action; for any other this does nothing.</summary>
    public void SDKBack()
    {
        if (Provider.Channel != Config_Channel.dravik01_vl) return;
        Send("SDKBack", "_sdkBack");
    }

    /// <summary>The native side's login answer, passed to the scripts unchanged (its token is masked in the log).</summary>
    public void OnLoginCallback(string message)
    {
        Log.Info("norvale登录返回信息: " + TokenMask.MaskLoginAnswer(message));
        LuaCaller.Instance.CallSDKLogin(message);
    }

    /// <summary>
    /// The native side's payment answer ("1;ORDER;RECEIPT" or "3;ORDER"), passed to the scripts unchanged through
    /// their payment function. The receipt is for the game's server to check, so it is not logged.
    /// </summary>
    public void OnPayCallback(string message)
    {
        Log.Info("sdk支付返回信息: " + TokenMask.MaskPayAnswer(message));
        LuaCaller.Instance.CallSDKPaySuccess(message);
    }

    /// <summary>The native side's logout answer, passed to the scripts unchanged.</summary>
    public void OnLogoutCallback(string message)
    {
        Log.Info("norvalesdk登出返回信息: " + message);
        LuaCaller.Instance.CallSDKLogout(message);
    }

    private void Send(string request, string method, params object?[] args)
    {
        Log.Info(Tag + request);
        if (andrJO is not { } native)
        {
            // Only the norvale and ebrindor editions have a native object; the others' requests go nowhere.
            Log.Warning("Failed to call native method '" + method + "': the Android SDK controller has no native object for the platform edition '" + Provider.Platform_channel + "'.");
            return;
        }
        native.Call(method, args);
    }
}
