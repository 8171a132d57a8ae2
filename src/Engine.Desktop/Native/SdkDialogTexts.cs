using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// What the simulated SDKs' dialogs say, in the players' language like the rest of the game: the titles, and the
/// button labels, which are also the answers the dialogs give.
/// </summary>
public static class SdkDialogTexts
{
    public const string ChannelSdk = "渠道 SDK", AggregatorSdk = "聚合 SDK";

    public const string Login = "登录", OtherAccount = "切换账号", Cancel = "取消", Logout = "退出登录", Exit = "退出游戏", Pay = "支付", Fail = "支付失败";

    public const string LoginTitle = "登录", LogoutTitle = "退出登录", ExitTitle = "退出游戏", PaymentTitle = "支付";

    /// <summary>A dialog's title: the SDK, then what it asks about.</summary>
    public static string Title(string sdk, string what) => sdk + " · " + what;

    public static string Account(string name) => "账号：" + name;

    public static string LogoutQuestion(string? name) => name is null ? "当前没有登录的账号。" : "确定退出账号 " + name + " 吗？";

    public const string ExitQuestion = "确定离开游戏吗？";

    /// <summary>
    /// A sum in fen as the player reads it, in yuan: "600" is "¥6.00". A sum that is not a whole number of fen is
    /// shown as it came.
    /// </summary>
    public static string Yuan(string sum)
    {
        if (!long.TryParse(sum, NumberStyles.None, CultureInfo.InvariantCulture, out long fen)) return sum;
        return "¥" + (fen / 100).ToString(CultureInfo.InvariantCulture) + "." + (fen % 100).ToString("D2", CultureInfo.InvariantCulture);
    }

    /// <summary>A price already in yuan (the aggregator's orders carry one), with two decimals: "6" is "¥6.00".</summary>
    public static string YuanPrice(string price) =>
        decimal.TryParse(price, NumberStyles.Number, CultureInfo.InvariantCulture, out decimal yuan) ? "¥" + yuan.ToString("0.00", CultureInfo.InvariantCulture) : price;

    public static string Order(string order) => "订单 " + order;

    public static string Amount(string sum) => "金额 " + Yuan(sum);
}
