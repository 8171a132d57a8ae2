using Aggregator;
using Engine;

// The plug-in's callbacks, as log lines and messages to the scripts. Tokens are masked in the log only.
public sealed partial class QuickController
{
    /// <summary>Logs the plug-in's initialisation.</summary>
    public override void onInitSuccess() => Log.Info("----初始化成功");

    /// <summary>Logs the failed initialisation (the scripts are not told).</summary>
    public override void onInitFailed(ErrorRecord message) => Log.Info("----初始化失败");

    /// <summary>Tells the scripts through <c>OnSDKLogin</c>: "1;uid;token".</summary>
    public override void onLoginSuccess(UserRecord userInfo)
    {
        Log.Info("----登录成功  userId...." + userInfo.uid + "  token...." + TokenMask.Mask(userInfo.token));
        LuaCaller.Instance.CallSDKLogin("1;" + userInfo.uid + ";" + userInfo.token);
    }

    /// <summary>Tells the scripts through <c>OnSDKLogin</c>: "2;message".</summary>
    public override void onLoginFailed(ErrorRecord errMsg)
    {
        Log.Info("----登录失败");
        LuaCaller.Instance.CallSDKLogin("2;" + errMsg.errMsg);
    }

    /// <summary>Tells the scripts through <c>OnSDKLogout</c>: "uid;token" of the new account.</summary>
    public override void onSwitchAccountSuccess(UserRecord userInfo)
    {
        Log.Info("----切换账号成功  userId...." + userInfo.uid + "  token...." + TokenMask.Mask(userInfo.token));
        LuaCaller.Instance.CallSDKLogout(userInfo.uid + ";" + userInfo.token);
    }

    /// <summary>Tells the scripts through <c>OnSDKLogout</c>: "1".</summary>
    public override void onLogoutSuccess()
    {
        Log.Info("----登出成功");
        LuaCaller.Instance.CallSDKLogout("1");
    }

    /// <summary>Tells the scripts through <c>OnSDKPaySuccess</c>: "1;orderId;cpOrderId;extraParam".</summary>
    public override void onPaySuccess(PayResultRecord payResult) => PayResult("----支付成功  orderId....", "1;", payResult);

    /// <summary>Tells the scripts through <c>OnSDKPaySuccess</c>: "2;orderId;cpOrderId;extraParam".</summary>
    public override void onPayFailed(PayResultRecord payResult) => PayResult("----支付失败  orderId....", "2;", payResult);

    /// <summary>Tells the scripts through <c>OnSDKPaySuccess</c>: "3;orderId;cpOrderId;extraParam".</summary>
    public override void onPayCancel(PayResultRecord payResult) => PayResult("----支付取消  orderId....", "3;", payResult);

    /// <summary>Quits the game.</summary>
    public override void onExitSuccess() => AggregatorPlugin.ExitGame();

    /// <summary>Does nothing.</summary>
    public override void onSucceed(string infos) { }

    /// <summary>Does nothing.</summary>
    public override void onFailed(string message) { }

    /// <summary>Does nothing.</summary>
    public override void onPrivaceAgree() { }

    /// <summary>Does nothing.</summary>
    public override void onPrivaceRefuse() { }

    private static void PayResult(string lead, string code, PayResultRecord r)
    {
        // The extra parameter carries the game order's label as well: the log line has "  cpOrderId...." twice.
        Log.Info(lead + r.orderId + "  cpOrderId...." + r.cpOrderId + "  cpOrderId...." + r.extraParam);
        LuaCaller.Instance.CallSDKPaySuccess(code + r.orderId + ";" + r.cpOrderId + ";" + r.extraParam);
    }
}
