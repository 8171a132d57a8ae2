using Engine;

#pragma warning disable IDE1006 // field and parameter names are the scripts'

/// <summary>
/// The controller of the publisher's own Android SDK: on its first frame it takes the engine's current activity
/// and reports ready; the scripts' requests go to that activity by method name, one log line before each.
/// </summary>
public sealed class VelloranAdrSDKController : Behaviour
{
    private const string Tag = "VelloranSDK ";

    /// <summary>The native object that receives the calls (the current activity).</summary>
    public NativeObject? curActivityObj { get; private set; }

    protected override void OnStart()
    {
        try
        {
            curActivityObj = NativePlayer.CurrentActivity();
        }
        finally
        {
            SdkBoot.ReportReady();
        }
    }

    /// <summary>Asks the SDK to initialise (native "_sdkInit").</summary>
    /// <exception cref="NativeException">The controller has no activity yet (before its first frame), or the activity has no such method.</exception>
    public void SDKInit() => Send("SDKInit", "_sdkInit");

    /// <summary>Opens the SDK's login (native "_sdkLogin"); the answer comes through <see cref="OnLoginCallback"/>.</summary>
    /// <exception cref="NativeException">The controller has no activity yet (before its first frame), or the activity has no such method.</exception>
    public void SDKLogin() => Send("SDKLogin", "_sdkLogin");

    /// <summary>Logs the player out (native "_sdkLogout"); the answer comes through <see cref="OnLogoutCallback"/>.</summary>
    /// <exception cref="NativeException">The controller has no activity yet (before its first frame), or the activity has no such method.</exception>
    public void SDKLogout() => Send("SDKLogout", "_sdkLogout");

    /// <summary>Starts a payment (native "_sdkPay"): the game's order id, the callback address, the sum, the product id, a description and an extra parameter; the answer comes through <see cref="OnPayCallback"/>.</summary>
    /// <exception cref="NativeException">The controller has no activity yet (before its first frame), or the activity has no such method.</exception>
    public void SDKPay(string orderId, string url, string sum, string productId, string desc, string ext) =>
        Send("SDKPay orderId: " + orderId + " url: " + url + " sum: " + sum + " productId: " + productId + " desc: " + desc + " ext: " + ext,
            "_sdkPay", orderId, url, sum, productId, desc, ext);

    /// <summary><paramref name="type"/> crosses as a native integer.</summary>
    public void SDKRoleChange(int type, string info) => Send("SDKRoleChange", "_sdkRoleChange", type, info);

    /// <summary>Passes the back key to the SDK (native "_sdkBack").</summary>
    /// <exception cref="NativeException">The controller has no activity yet (before its first frame), or the activity has no such method.</exception>
    public void SDKBack() => Send("SDKBack", "_sdkBack");

    /// <summary>The native side's login answer, passed to the scripts' <c>OnSDKLogin</c> unchanged (its token is masked in the log).</summary>
    public void OnLoginCallback(string message) => AndroidChannel.Login("sdk登录返回信息: ", message);

    /// <summary>
    /// The native side's payment answer ("1;ORDER;RECEIPT" or "3;ORDER"), passed to the scripts unchanged through
    /// their payment function. The receipt is for the game's server to check, so it is not logged.
    /// </summary>
    public void OnPayCallback(string message) => AndroidChannel.Pay(message);

    /// <summary>The native side's logout answer, passed to the scripts' <c>OnSDKLogout</c> unchanged.</summary>
    public void OnLogoutCallback(string message) => AndroidChannel.Logout("sdk登出返回信息: ", message);

    private void Send(string request, string method, params object?[] args) =>
        AndroidChannel.Send(Tag + request, curActivityObj, ThrowMissing, method, args);

    private static void ThrowMissing(string method) =>
        throw new NativeException("Failed to call native method '" + method + "': the controller has not found the current activity (it does on its first frame).");
}
