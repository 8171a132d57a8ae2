using Engine;

#pragma warning disable IDE1006 // callback names are the plug-in's own

namespace Aggregator;

/// <summary>
/// The base of the game's listener: the plug-in calls these on the main thread when the channel answers.
/// Every callback does nothing unless the game overrides it.
/// </summary>
public class AggregatorListener : Behaviour
{
    public virtual void onInitSuccess() { }

    public virtual void onInitFailed(ErrorRecord message) { }

    public virtual void onLoginSuccess(UserRecord userInfo) { }

    public virtual void onLoginFailed(ErrorRecord errMsg) { }

    public virtual void onSwitchAccountSuccess(UserRecord userInfo) { }

    public virtual void onLogoutSuccess() { }

    public virtual void onPaySuccess(PayResultRecord payResult) { }

    public virtual void onPayFailed(PayResultRecord payResult) { }

    public virtual void onPayCancel(PayResultRecord payResult) { }

    public virtual void onExitSuccess() { }

    public virtual void onSucceed(string infos) { }

    public virtual void onFailed(string message) { }

    public virtual void onPrivaceAgree() { }

    public virtual void onPrivaceRefuse() { }
}
