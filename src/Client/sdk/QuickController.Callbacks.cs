using Aggregator;
using Engine;

// The plug-in's callbacks, as log lines and messages to the scripts. Tokens are masked in the log only.
public sealed partial class QuickController
{
    public override void onInitSuccess() => Log.Info("----初始化成功");

    public override void onInitFailed(ErrorRecord message) => Log.Info("----初始化失败");

    public override void onLoginSuccess(UserRecord userInfo)
    {
        Log.Info("----登录成功  userId...." + userInfo.uid + "  token...." + TokenMask.Mask(userInfo.token));
        LuaCaller.Instance.CallSDKLogin("1;" + userInfo.uid + ";" + userInfo.token);
    }

    public override void onLoginFailed(ErrorRecord errMsg)
    {
        Log.Info("----登录失败");
        LuaCaller.Instance.CallSDKLogin("2;" + errMsg.errMsg);
    }

    public override void onSwitchAccountSuccess(UserRecord userInfo)
    {
        Log.Info("----切换账号成功  userId...." + userInfo.uid + "  token...." + TokenMask.Mask(userInfo.token));
        LuaCaller.Instance.CallSDKLogout(userInfo.uid + ";" + userInfo.token);
    }

    public override void onLogoutSuccess()
    {
        Log.Info("----登出成功");
        LuaCaller.Instance.CallSDKLogout("1");
    }

    public override void onPaySuccess(PayResultRecord payResult) => PayResult("----支付成功  orderId....", "1;", payResult);

    public override void onPayFailed(PayResultRecord payResult) => PayResult("----支付失败  orderId....", "2;", payResult);

    public override void onPayCancel(PayResultRecord payResult) => PayResult("----支付取消  orderId....", "3;", payResult);

    public override void onExitSuccess() => AggregatorPlugin.ExitGame();

    public override void onSucceed(string infos) { }

    public override void onFailed(string message) { }

    public override void onPrivaceAgree() { }

    public override void onPrivaceRefuse() { }

    private static void PayResult(string lead, string code, PayResultRecord r)
    {
        // The extra parameter carries the game order's label as well: the log line has "  cpOrderId...." twice.
        Log.Info(lead + r.orderId + "  cpOrderId...." + r.cpOrderId + "  cpOrderId...." + r.extraParam);
        LuaCaller.Instance.CallSDKPaySuccess(code + r.orderId + ";" + r.cpOrderId + ";" + r.extraParam);
    }
}
