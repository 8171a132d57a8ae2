using Aggregator;
using Engine;
using Engine.Desktop;

namespace Client.Tests.Sdk;

/// <summary>The aggregator controller through a real Lua runtime: the scripts' calls, the plug-in's answers, the messages and the log.</summary>
public sealed class QuickControllerScriptTests
{
    private const string Scripts = """
        got = { login = {}, logout = {}, pay = {} }
        function OnSDKLogin(s) table.insert(got.login, s) end
        function OnSDKLogout(s) table.insert(got.logout, s) end
        function OnSDKPaySuccess(s) table.insert(got.pay, s) end
        """;

    private static SdkScene Started()
    {
        var scene = new SdkScene(Config_Platform.falto);
        scene.Scripts(Scripts);
        scene.Boot.InitSDK();
        scene.Step(3);   // the listener registers on the first frame; the plug-in's init answers after that
        return scene;
    }

    private static string? Got(SdkScene scene, string list, int index = 1) => scene.Eval("return got." + list + "[" + index + "]") as string;

    [Fact]
    public void The_callbacks_become_the_scripts_messages()
    {
        using SdkScene scene = Started();
        QuickController quick = Provider.QuickSDK!;
        Assert.Same(quick, QuickController.Instance);
        Assert.Contains("----初始化成功", scene.Lines);

        quick.onLoginSuccess(new UserRecord { uid = "U", token = "T" });
        quick.onLoginFailed(new ErrorRecord { errMsg = "E" });
        quick.onSwitchAccountSuccess(new UserRecord { uid = "U", token = "T" });
        quick.onLogoutSuccess();
        quick.onPaySuccess(new PayResultRecord { orderId = "O", cpOrderId = "C", extraParam = "X" });
        quick.onPayFailed(new PayResultRecord { orderId = "O", cpOrderId = "C", extraParam = "X" });
        quick.onPayCancel(new PayResultRecord { orderId = "O", cpOrderId = "C", extraParam = "X" });

        Assert.Equal("1;U;T", Got(scene, "login"));
        Assert.Equal("2;E", Got(scene, "login", 2));
        Assert.Equal("U;T", Got(scene, "logout"));
        Assert.Equal("1", Got(scene, "logout", 2));
        Assert.Equal("1;O;C;X", Got(scene, "pay"));
        Assert.Equal("2;O;C;X", Got(scene, "pay", 2));
        Assert.Equal("3;O;C;X", Got(scene, "pay", 3));
        Assert.Contains("----支付取消  orderId....O  cpOrderId....C  cpOrderId....X", scene.Lines);
        Assert.Contains("----登录失败", scene.Lines);
        Assert.Contains("----登出成功", scene.Lines);
    }

    [Fact]
    public void Login_switch_and_payment_through_the_dialogs_reach_the_script_functions()
    {
        using SdkScene scene = Started();
        DesktopNativeSide native = scene.Native!;

        scene.Eval("Provider.QuickSDK:SDKLogin()");
        Assert.Equal("账号：desktop-player", native.OpenDialog!.Body);
        native.OpenDialog.Choose(SdkDialogTexts.Login);
        scene.Step();
        string first = Got(scene, "login")!;
        Assert.Matches("^1;10001;[0-9]+\\.[0-9a-f]{64}$", first);

        scene.Eval("Provider.QuickSDK:SDKLogin()");
        native.OpenDialog!.Choose(SdkDialogTexts.OtherAccount);
        native.OpenDialog!.Choose(SdkDialogTexts.Login);
        scene.Step();
        Assert.Matches("^10002;[0-9]+\\.[0-9a-f]{64}$", Got(scene, "logout")!);

        scene.Eval("""Provider.QuickSDK:SDKPay("g1", "Gems", "60 gems", "pack", "X", 1, 6, 6, "http://cb", "C", "0", "R", "3", "Ana", "", "S1", "One", "0", "100")""");
        native.OpenDialog!.Choose(SdkDialogTexts.Cancel);
        scene.Step();
        Assert.Equal("3;AG000001;C;X", Got(scene, "pay"));

        scene.Eval("Provider.QuickSDK:SDKLogout()");
        native.OpenDialog!.Choose(SdkDialogTexts.Logout);
        scene.Step();
        Assert.Equal("1", Got(scene, "logout", 2));
        Assert.Equal(["init", "login", "login", "pay", "logout"], native.Calls.Calls.Select(c => c.Method));
        Assert.Equal(0, scene.Engine.Runtime.OpenNativeHandles);
    }

    [Fact]
    public void Tokens_never_appear_whole_in_the_log()
    {
        using SdkScene scene = Started();
        DesktopNativeSide native = scene.Native!;
        var tokens = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            Provider.QuickSDK!.SDKLogin();
            if (i == 1) native.OpenDialog!.Choose(SdkDialogTexts.OtherAccount);
            native.OpenDialog!.Choose(SdkDialogTexts.Login);
            scene.Step();
            tokens.Add(((string)(i == 0 ? Got(scene, "login")! : Got(scene, "logout")!)).Split(';')[^1]);
        }
        // Signed tokens: the expiry, a dot and the 64 digits of the signature.
        Assert.All(tokens, t => Assert.Matches("^[0-9]+\\.[0-9a-f]{64}$", t));
        Assert.All(tokens, t => Assert.DoesNotContain(scene.Engine.Logs, l => l.Message.Contains(t) || l.Stack.Contains(t)));
        Assert.Contains("----登录成功  userId....10001  token...." + tokens[0][..4] + "…", scene.Lines);
        Assert.Contains("----切换账号成功  userId....10002  token...." + tokens[1][..4] + "…", scene.Lines);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abcd", "…")]
    [InlineData("abcde", "abcd…")]
    [InlineData("0123456789abcdef", "0123…")]
    public void A_token_is_masked_to_its_first_four_characters(string? token, string masked) => Assert.Equal(masked, TokenMask.Mask(token));

    private static readonly string[] RoleLabels =
    [
        "gameRoleInfo.gameRoleBalance .. ", "gameRoleInfo.gameRoleID ..", "gameRoleInfo.gameRoleLevel ..", "gameRoleInfo.gameRoleName ..",
        "gameRoleInfo.partyName ..", "gameRoleInfo.serverID ..", "gameRoleInfo.serverName ..", "gameRoleInfo.vipLevel ..",
        "gameRoleInfo.roleCreateTime ..", "gameRoleInfo.gameRoleGender ..", "gameRoleInfo.gameRolePower ..", "gameRoleInfo.partyId ..",
        "gameRoleInfo.professionId ..", "gameRoleInfo.profession ..", "gameRoleInfo.partyRoleId ..", "gameRoleInfo.partyRoleName ..",
        "gameRoleInfo.friendlist ..",
    ];

    [Fact]
    public void A_created_role_without_profession_logs_seventeen_lines_with_two_labels_alone()
    {
        using SdkScene scene = Started();
        scene.Eval("""Provider.QuickSDK:ToCreateRole("50", "R1", "3", "Ana", "Guild", "S1", "One", "2", "100", "f", "900", "G1")""");
        List<string> lines = scene.Lines;
        int at = lines.LastIndexOf("QuickSDK ToCreateRole");
        string[] values = ["50", "R1", "3", "Ana", "Guild", "S1", "One", "2", "100", "f", "900", "G1", "", "", "R1", "Ana", "无"];
        Assert.Equal(RoleLabels.Zip(values, (l, v) => l + v), lines.Skip(at + 1).Take(17));
        Assert.Equal(at + 18, lines.Count);

        Assert.Equal("createRole", scene.Native!.Calls.Calls[^1].Method);
        string role = Assert.Single(scene.Native.Aggregator.Roles);
        Assert.DoesNotContain("professionId", role);
        Assert.DoesNotContain("\"profession\"", role);
        Assert.DoesNotContain("fightPower", role);
        Assert.Equal("无", System.Text.Json.JsonDocument.Parse(role).RootElement.GetProperty("friendlist").GetString());
        Assert.Contains("\"partyRoleId\":\"R1\"", role);
    }

    [Theory]
    [InlineData("ToEnterGame")]
    [InlineData("ToUpdateRole")]
    public void Entering_and_updating_send_the_role_as_entering_the_game_with_its_profession(string operation)
    {
        using SdkScene scene = Started();
        scene.Eval("Provider.QuickSDK:" + operation + """("50", "R1", "3", "Ana", "Guild", "S1", "One", "2", "100", "f", "900", "G1", "7", "P")""");
        Assert.Contains("QuickSDK " + operation, scene.Lines);
        Assert.Contains("gameRoleInfo.professionId ..7", scene.Lines);
        Assert.Contains("gameRoleInfo.profession ..P", scene.Lines);
        Assert.Equal("enterGame", scene.Native!.Calls.Calls[^1].Method);
        Assert.Contains("\"professionId\":\"7\"", scene.Native.Aggregator.Roles[^1]);
        Assert.Contains("\"profession\":\"P\"", scene.Native.Aggregator.Roles[^1]);
    }

    [Fact]
    public void Callbacks_before_the_first_frame_reach_no_listener()
    {
        using var scene = new SdkScene(Config_Platform.falto);
        scene.Scripts(Scripts);
        scene.Boot.InitSDK();
        AggregatorPlugin.SetListener(null);
        scene.Engine.Runtime.SendNativeMessage(AggregatorPlugin.ReceiverName, "onLoginSuccess", "{\"uid\":\"U\",\"token\":\"T\"}");
        scene.Step();     // delivered before the controller's first frame
        Assert.Null(Got(scene, "login"));
        scene.Engine.Runtime.SendNativeMessage(AggregatorPlugin.ReceiverName, "onLoginSuccess", "{\"uid\":\"U\",\"token\":\"T\"}");
        scene.Step();
        Assert.Equal("1;U;T", Got(scene, "login"));
    }

    [Fact]
    public void The_exit_flow_and_the_channel_facts_come_from_the_plug_in()
    {
        using SdkScene scene = Started();
        Assert.Equal(true, scene.Eval("return Provider.QuickSDK:HasExtDialog()"));
        Assert.Equal(1L, scene.Eval("return Provider.QuickSDK:GetChennel()"));
        Provider.QuickSDK!.QuickExit();
        Assert.Contains("QuickSDK QuickExit", scene.Lines);
        scene.Native!.OpenDialog!.Choose(SdkDialogTexts.Exit);
        scene.Step(2);
        Assert.True(scene.Engine.Runtime.HasQuit);
    }
}
