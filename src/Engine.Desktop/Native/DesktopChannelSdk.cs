using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// The simulated channel SDK, as the application's activity: it takes every method the SDK controllers call,
/// records it, and answers a login or a logout through the player's choice in a dialog. Its answers are native
/// messages to the scene object "SDKControl", in this format of ours:
/// <list type="bullet">
/// <item>"OnLoginCallback": "1;UID;TOKEN" after a login, "3" when the player cancelled; TOKEN is signed (see
/// <see cref="SdkSigner"/>) so the game's server can check it;</item>
/// <item>"OnLogoutCallback": "1" after a logout, "3" when the player cancelled;</item>
/// <item>"OnPayCallback": "1;ORDER;RECEIPT" after a payment of an order, "3;ORDER" when the player cancelled it.
/// RECEIPT is signed over the order, the product and the sum, for the game's server to check.</item>
/// </list>
/// Every outcome is also kept in <see cref="Payments"/>.
/// </summary>
public sealed class DesktopChannelSdk : INativeInstance
{
    public const string ReceiverName = "SDKControl";

    private readonly DesktopNativeSide _side;
    private readonly List<ChannelPayment> _payments = new();

    internal DesktopChannelSdk(DesktopNativeSide side) => _side = side;

    public string ClassName => "MainActivity";

    /// <summary>The account logged in, if any.</summary>
    public SdkAccount? LoggedIn { get; private set; }

    /// <summary>The token of the current login.</summary>
    public string? Token { get; private set; }

    /// <summary>Every payment the player answered, in order.</summary>
    public IReadOnlyList<ChannelPayment> Payments => _payments;

    public bool TryCall(string method, object?[] args, out object? result)
    {
        result = null;
        if (!Fits(method, args)) return false;
        _side.Calls.Add(new NativeCall(ClassName, method, args));
        switch (method)
        {
            case "_sdkLogin": AskLogin(); break;
            case "_sdkLogout": AskLogout(); break;
            case "_sdkPay": AskPay(args); break;
        }
        return true;
    }

    private static bool Fits(string method, object?[] args) => method switch
    {
        "_sdkInit" or "_sdkLogin" or "_sdkLogout" or "_sdkDashboard" or "_sdkTrackResourceStarted" or "_sdkTrackResourceFinished" or "_sdkBack" => args.Length == 0,
        "_sdkPay" => args.Length == 0 || NativeClassTable.Strings(args, 5) || NativeClassTable.Strings(args, 6),
        "_sdkTrackStartGame" => NativeClassTable.Strings(args, 1),
        // One text from the generic controller; a number and a text from the publisher's.
        "_sdkRoleChange" => NativeClassTable.Strings(args, 1) || (args.Length == 2 && args[0] is long && args[1] is null or string),
        "_sdkTrackLevelAchieved" or "_sdkTrackVipAchieved" => NativeClassTable.Strings(args, 3),
        "_sdkLoginToServer" or "_sdkTrackTutorialFinish" => NativeClassTable.Strings(args, 2),
        _ => false,
    };

    private void AskLogin() => _side.AskLogin(SdkDialogTexts.ChannelSdk, account =>
    {
        if (account is null)
        {
            _side.Reply(ReceiverName, "OnLoginCallback", "3");
            return;
        }
        LoggedIn = account;
        Token = _side.NewToken(account);
        _side.Reply(ReceiverName, "OnLoginCallback", "1;" + account.Uid + ";" + Token);
    });

    private void AskLogout()
    {
        _side.Ask(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.LogoutTitle), SdkDialogTexts.LogoutQuestion(LoggedIn?.Name),
            [SdkDialogTexts.Logout, SdkDialogTexts.Cancel], choice =>
        {
            if (choice != SdkDialogTexts.Logout)
            {
                _side.Reply(ReceiverName, "OnLogoutCallback", "3");
                return;
            }
            LoggedIn = null;
            Token = null;
            _side.Reply(ReceiverName, "OnLogoutCallback", "1");
        });
    }

    // _sdkPay: no arguments, (order, url, sum, desc, ext) or (order, url, sum, product, desc, ext). The generic
    // controller has no product argument: its ext carries the product id.
    private void AskPay(object?[] args)
    {
        string? order = args.Length > 0 ? (string?)args[0] : null;
        string? sum = args.Length > 2 ? (string?)args[2] : null;
        string? desc = args.Length switch { 5 => (string?)args[3], 6 => (string?)args[4], _ => null };
        string? product = args.Length switch { 5 => (string?)args[4], 6 => (string?)args[3], _ => null };
        // The sum comes in fen: the player reads it in yuan.
        string body = (order is null ? SdkDialogTexts.PaymentTitle : SdkDialogTexts.Order(order)) + "\n" + (sum is null ? "" : SdkDialogTexts.Amount(sum) + "  ") + (desc ?? "");
        _side.Ask(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.PaymentTitle), body.TrimEnd(), [SdkDialogTexts.Pay, SdkDialogTexts.Cancel], choice =>
        {
            bool paid = choice == SdkDialogTexts.Pay;
            _payments.Add(new ChannelPayment(order, sum, desc, paid));
            Log.Info("Desktop channel SDK: payment " + (order is null ? "" : "'" + order + "' ") + (paid ? "paid." : "cancelled."));
            // A payment without an order has nothing the game could confirm.
            if (order is null) return;
            _side.Reply(ReceiverName, "OnPayCallback", paid ? "1;" + order + ";" + _side.Signer.SignReceipt(order, product ?? "", sum ?? "") : "3;" + order);
        });
    }

    public override string ToString() => ClassName + (LoggedIn is { } a ? " (" + a.Name + ")" : "") + " payments " + _payments.Count.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A payment the player answered in the channel SDK's dialog.</summary>
public sealed record ChannelPayment(string? OrderId, string? Sum, string? Description, bool Paid);
