using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Desktop;

/// <summary>
/// The native part of the aggregator plug-in: static methods "init", "login", "logout", "exit", "createRole",
/// "enterGame", "pay", "isChannelHasExitDialog" and "getChannelType", records as JSON. It answers with native
/// messages to the plug-in's receiver object, the method named after the listener callback and the text the
/// callback's record as JSON: init succeeds two frames later; login and payment ask the player in a dialog.
/// </summary>
public sealed class DesktopAggregatorSdk
{
    public const string ClassName = "org.gamehost.aggregator.AggregatorNative";

    /// <summary>The plug-in's receiver object (its name is the plug-in's).</summary>
    public const string ReceiverName = "AggregatorCallbacks";

    private readonly DesktopNativeSide _side;
    private readonly List<string> _roles = new();
    private int _orders;

    internal DesktopAggregatorSdk(DesktopNativeSide side) => _side = side;

    /// <summary>The channel type number reported to the game.</summary>
    public int ChannelType { get; set; } = 1;

    /// <summary>The account logged in, if any.</summary>
    public SdkAccount? LoggedIn { get; private set; }

    /// <summary>The role records reported (creation and entering the game), as JSON.</summary>
    public IReadOnlyList<string> Roles => _roles;

    internal NativeClassTable CreateClass(NativeCallLog log) => new NativeClassTable(ClassName, log)
        .Method("init", args => (args.Length == 0, Then(() => _side.Reply(ReceiverName, "onInitSuccess", "", afterFrames: 2))))
        .Method("login", args => (args.Length == 0, Then(AskLogin)))
        .Method("logout", args => (args.Length == 0, Then(AskLogout)))
        .Method("exit", args => (args.Length == 0, Then(AskExit)))
        .Method("createRole", args => (NativeClassTable.Strings(args, 1), Then(() => _roles.Add((string?)args[0] ?? ""))))
        .Method("enterGame", args => (NativeClassTable.Strings(args, 1), Then(() => _roles.Add((string?)args[0] ?? ""))))
        .Method("pay", args => (NativeClassTable.Strings(args, 2), Then(() => AskPay((string?)args[0]))))
        .Method("isChannelHasExitDialog", args => (args.Length == 0, true))
        .Method("getChannelType", args => (args.Length == 0, (long)ChannelType));

    private static object? Then(Action action)
    {
        action();
        return null;
    }

    private void AskLogin() => _side.AskLogin(SdkDialogTexts.AggregatorSdk, account =>
    {
        if (account is null)
        {
            _side.Reply(ReceiverName, "onLoginFailed", Json(new JsonObject { ["errMsg"] = "cancelled by the player" }));
            return;
        }
        bool switched = LoggedIn is { } before && before != account;
        LoggedIn = account;
        var user = new JsonObject { ["uid"] = account.Uid, ["userName"] = account.Name, ["token"] = _side.NewToken(account) };
        _side.Reply(ReceiverName, switched ? "onSwitchAccountSuccess" : "onLoginSuccess", Json(user));
    });

    private void AskLogout()
    {
        _side.Ask(SdkDialogTexts.Title(SdkDialogTexts.AggregatorSdk, SdkDialogTexts.LogoutTitle), SdkDialogTexts.LogoutQuestion(LoggedIn?.Name),
            [SdkDialogTexts.Logout, SdkDialogTexts.Cancel], choice =>
        {
            if (choice != SdkDialogTexts.Logout) return;
            LoggedIn = null;
            _side.Reply(ReceiverName, "onLogoutSuccess", "");
        });
    }

    private void AskExit() => _side.Ask(SdkDialogTexts.Title(SdkDialogTexts.AggregatorSdk, SdkDialogTexts.ExitTitle), SdkDialogTexts.ExitQuestion,
        [SdkDialogTexts.Exit, SdkDialogTexts.Cancel], choice =>
    {
        if (choice == SdkDialogTexts.Exit) _side.Reply(ReceiverName, "onExitSuccess", "");
    });

    private void AskPay(string? orderJson)
    {
        JsonObject? order = Parse(orderJson);
        string cpOrder = Text(order, "cpOrderID");
        string goods = Text(order, "goodsName");
        string price = order?["price"]?.ToString() ?? "";
        var result = new JsonObject
        {
            ["orderId"] = "AG" + (++_orders).ToString("D6", CultureInfo.InvariantCulture),
            ["cpOrderId"] = cpOrder,
            ["extraParam"] = Text(order, "extrasParams"),
        };
        _side.Ask(SdkDialogTexts.Title(SdkDialogTexts.AggregatorSdk, SdkDialogTexts.PaymentTitle), goods + "  " + SdkDialogTexts.YuanPrice(price) + "\n" + SdkDialogTexts.Order(cpOrder),
            [SdkDialogTexts.Pay, SdkDialogTexts.Fail, SdkDialogTexts.Cancel], choice =>
        {
            string callback = choice switch { SdkDialogTexts.Pay => "onPaySuccess", SdkDialogTexts.Fail => "onPayFailed", _ => "onPayCancel" };
            _side.Reply(ReceiverName, callback, Json(result));
        });
    }

    private static JsonObject? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonNode.Parse(json) as JsonObject; }
        catch (JsonException ex) { throw new NativeException("Failed to read the aggregator's order '" + json + "': " + ex.Message, ex); }
    }

    private static string Text(JsonObject? o, string name) => o?[name]?.GetValue<string>() ?? "";

    private static string Json(JsonObject o) => o.ToJsonString();
}
