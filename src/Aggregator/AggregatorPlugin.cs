using System.Text.Json;
using Engine;

namespace Aggregator;

/// <summary>
/// The plug-in's calls. Each goes to the native class <see cref="NativeClassName"/> by method name, records as
/// JSON; the native side answers with messages to the scene object <see cref="ReceiverName"/>, which the plug-in
/// makes on its first call and hands to the listener set with <see cref="SetListener"/>. Main thread only.
/// </summary>
public static class AggregatorPlugin
{
    public const string NativeClassName = "org.gamehost.aggregator.AggregatorNative";

    /// <summary>The scene object the native side sends the callbacks to (method: the callback's name; text: the record as JSON).</summary>
    public const string ReceiverName = "AggregatorCallbacks";

    private static AggregatorListener? _listener;

    /// <summary>The listener callbacks go to; until one is set they reach nobody.</summary>
    public static AggregatorListener? Listener => EngineObject.IsAlive(_listener) ? _listener : null;

    public static void SetListener(AggregatorListener? listener)
    {
        _listener = listener;
        EnsureReceiver();
    }

    public static void Init() => Call("init");

    public static void Login() => Call("login");

    public static void Logout() => Call("logout");

    /// <summary>Starts the channel's exit flow; <see cref="AggregatorListener.onExitSuccess"/> follows when the player confirms.</summary>
    public static void Exit() => Call("exit");

    public static void CreateRole(RoleRecord role) => Call("createRole", Json(role));

    public static void EnterGame(RoleRecord role) => Call("enterGame", Json(role));

    public static void Pay(OrderRecord order, RoleRecord role) => Call("pay", JsonSerializer.Serialize(order, AggregatorJson.Default.OrderRecord), Json(role));

    /// <summary>Whether the channel brings its own exit dialog.</summary>
    public static bool IsChannelHasExitDialog() => Query<bool>("isChannelHasExitDialog");

    /// <summary>The channel type number.</summary>
    public static int GetChannelType() => Query<int>("getChannelType");

    /// <summary>Ends the game once the channel's exit flow has finished.</summary>
    public static void ExitGame() => Application.Quit();

    private static string Json(RoleRecord role) => JsonSerializer.Serialize(role, AggregatorJson.Default.RoleRecord);

    private static void Call(string method, params object?[] args)
    {
        EnsureReceiver();
        using NativeClass native = NativeClass.Find(NativeClassName);
        native.CallStatic(method, args);
    }

    private static T Query<T>(string method)
    {
        using NativeClass native = NativeClass.Find(NativeClassName);
        return native.CallStatic<T>(method);
    }

    private static void EnsureReceiver()
    {
        if (SceneObject.Find(ReceiverName)?.GetComponent<AggregatorReceiver>() is not null) return;
        var receiver = new SceneObject(ReceiverName);
        receiver.AddComponent<AggregatorReceiver>();
        SceneObject.KeepAcrossLoads(receiver);
    }
}
