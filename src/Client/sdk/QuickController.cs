using Aggregator;
using Engine;

/// <summary>
/// Drives the aggregator plug-in for the scripts (edition <c>falto</c>) and turns its listener callbacks into
/// text messages for the scripts: fields separated by ";", led by a result code where there is one (1 success,
/// 2 failure, 3 cancelled). Requests and callbacks run on the main thread.
/// </summary>
public sealed partial class QuickController : AggregatorListener
{
    /// <summary>The live controller.</summary>
    public static QuickController? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    // Callbacks the plug-in delivers before the first frame reach no listener.
    protected override void OnStart() => AggregatorPlugin.SetListener(this);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (ReferenceEquals(AggregatorPlugin.Listener, this)) AggregatorPlugin.SetListener(null);
    }

    /// <summary>Initialises the plug-in, then reports ready to the boot component (also when the plug-in failed).</summary>
    public void SDKInit()
    {
        Log.Info("QuickSDK SDKInit");
        try
        {
            AggregatorPlugin.Init();
        }
        finally
        {
            SdkBoot.ReportReady();
        }
    }

    /// <summary>Opens the channel's login; the answer comes through <c>OnSDKLogin</c>.</summary>
    public void SDKLogin()
    {
        Log.Info("QuickSDK SDKLogin");
        AggregatorPlugin.Login();
    }

    /// <summary>Logs the player out of the channel; the answer comes through <c>OnSDKLogout</c>.</summary>
    public void SDKLogout()
    {
        Log.Info("QuickSDK SDKLogout");
        AggregatorPlugin.Logout();
    }

    /// <summary>Asks the channel to exit (its dialog, where it has one); a confirmed exit quits the game.</summary>
    public void QuickExit()
    {
        Log.Info("QuickSDK QuickExit");
        AggregatorPlugin.Exit();
    }

    /// <summary>Whether the channel brings its own exit dialog.</summary>
    public bool HasExtDialog() => AggregatorPlugin.IsChannelHasExitDialog();

    /// <summary>The channel type number.</summary>
    public int GetChennel() => AggregatorPlugin.GetChannelType();

    /// <summary>Starts a payment: the goods (id, name, description, unit, extra parameter, count, amount, price), the callback address, the game's order id and the role (balance, id, level, name, guild, server, VIP level, creation time). The result comes through <c>OnSDKPaySuccess</c>.</summary>
    public void SDKPay(string goodsid, string goodsName, string goodsDesc, string quantifier, string ext, int count, float amount, float price,
        string url, string orderid, string blance, string roleid, string rolelv, string rolename, string guildname, string serverid,
        string servername, string viplv, string time)
    {
        Log.Info("QuickSDK SDKPay");
        var order = new OrderRecord
        {
            goodsID = goodsid,
            goodsName = goodsName,
            goodsDesc = goodsDesc,
            quantifier = quantifier,
            extrasParams = ext,
            count = count,
            price = price,
            amount = amount,
            callbackUrl = url,
            cpOrderID = orderid,
        };
        var role = new RoleRecord
        {
            gameRoleBalance = blance,
            gameRoleID = roleid,
            gameRoleLevel = rolelv,
            gameRoleName = rolename,
            partyName = guildname,
            serverID = serverid,
            serverName = servername,
            vipLevel = viplv,
            roleCreateTime = time,
        };
        AggregatorPlugin.Pay(order, role);
    }
}
