using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

#pragma warning disable IDE1006 // message names are the callbacks' names

namespace Aggregator;

/// <summary>Turns the native side's messages into listener callbacks; a message before a listener is set reaches nobody.</summary>
public sealed class AggregatorReceiver : Behaviour
{
    public void onInitSuccess(string _) => To(l => l.onInitSuccess());

    public void onInitFailed(string json) => To(l => l.onInitFailed(Read(json, AggregatorJson.Default.ErrorRecord)));

    public void onLoginSuccess(string json) => To(l => l.onLoginSuccess(Read(json, AggregatorJson.Default.UserRecord)));

    public void onLoginFailed(string json) => To(l => l.onLoginFailed(Read(json, AggregatorJson.Default.ErrorRecord)));

    public void onSwitchAccountSuccess(string json) => To(l => l.onSwitchAccountSuccess(Read(json, AggregatorJson.Default.UserRecord)));

    public void onLogoutSuccess(string _) => To(l => l.onLogoutSuccess());

    public void onPaySuccess(string json) => To(l => l.onPaySuccess(Read(json, AggregatorJson.Default.PayResultRecord)));

    public void onPayFailed(string json) => To(l => l.onPayFailed(Read(json, AggregatorJson.Default.PayResultRecord)));

    public void onPayCancel(string json) => To(l => l.onPayCancel(Read(json, AggregatorJson.Default.PayResultRecord)));

    public void onExitSuccess(string _) => To(l => l.onExitSuccess());

    public void onSucceed(string infos) => To(l => l.onSucceed(infos));

    public void onFailed(string message) => To(l => l.onFailed(message));

    public void onPrivaceAgree(string _) => To(l => l.onPrivaceAgree());

    public void onPrivaceRefuse(string _) => To(l => l.onPrivaceRefuse());

    private static void To(Action<AggregatorListener> callback)
    {
        if (AggregatorPlugin.Listener is { } listener) callback(listener);
    }

    private static T Read<T>(string json, JsonTypeInfo<T> type) where T : new()
    {
        if (string.IsNullOrEmpty(json)) return new T();
        try
        {
            return JsonSerializer.Deserialize(json, type) ?? new T();
        }
        catch (JsonException ex)
        {
            throw new NativeException("Failed to read an aggregator callback's record '" + json + "': " + ex.Message, ex);
        }
    }
}
