using Engine;

/// <summary>
/// What the Android-family SDK controllers share: a request is one log line and then a call on the native
/// object by method name; an answer from the native side is one log line and then the scripts' function,
/// with the text unchanged (login tokens masked and a payment's receipt left out of the log only).
/// </summary>
internal static class AndroidChannel
{
    /// <summary>Writes <paramref name="line"/>, then calls <paramref name="method"/> on <paramref name="native"/>, or hands the method to <paramref name="missing"/> when there is no native object.</summary>
    public static void Send(string line, NativeObject? native, Action<string> missing, string method, object?[] args)
    {
        Log.Info(line);
        if (native is null)
        {
            missing(method);
            return;
        }
        native.Call(method, args);
    }

    public static void Login(string lead, string message)
    {
        Log.Info(lead + TokenMask.MaskLoginAnswer(message));
        LuaCaller.Instance.CallSDKLogin(message);
    }

    /// <summary>The answer is "1;ORDER;RECEIPT" or "3;ORDER"; the receipt is for the game's server to check, so it is not logged.</summary>
    public static void Pay(string message)
    {
        Log.Info("sdk支付返回信息: " + TokenMask.MaskPayAnswer(message));
        LuaCaller.Instance.CallSDKPaySuccess(message);
    }

    public static void Logout(string lead, string message)
    {
        Log.Info(lead + message);
        LuaCaller.Instance.CallSDKLogout(message);
    }
}
