using Engine;

#pragma warning disable IDE1006 // callback names are the plug-in's own

namespace Aggregator;

/// <summary>
/// The base of the game's listener: the plug-in calls these on the main thread when the channel answers.
/// Every callback does nothing unless the game overrides it.
/// </summary>
public class AggregatorListener : Behaviour
{
    /// <summary>The plug-in has initialised.</summary>
    public virtual void onInitSuccess() { }

    /// <summary>The plug-in failed to initialise; the record says why.</summary>
    public virtual void onInitFailed(ErrorRecord message) { }

    /// <summary>A login succeeded: the record holds the account's id and token.</summary>
    public virtual void onLoginSuccess(UserRecord userInfo) { }

    /// <summary>A login failed; the record says why.</summary>
    public virtual void onLoginFailed(ErrorRecord errMsg) { }

    /// <summary>The player switched to another account: the record holds its id and token.</summary>
    public virtual void onSwitchAccountSuccess(UserRecord userInfo) { }

    /// <summary>The player logged out.</summary>
    public virtual void onLogoutSuccess() { }

    /// <summary>A payment succeeded: the record holds the channel's order, the game's order and the extra parameter.</summary>
    public virtual void onPaySuccess(PayResultRecord payResult) { }

    /// <summary>A payment failed; the record names the orders.</summary>
    public virtual void onPayFailed(PayResultRecord payResult) { }

    /// <summary>The player cancelled a payment; the record names the orders.</summary>
    public virtual void onPayCancel(PayResultRecord payResult) { }

    /// <summary>The player confirmed the channel's exit dialog.</summary>
    public virtual void onExitSuccess() { }

    /// <summary>A channel call without a callback of its own succeeded; the text is the channel's.</summary>
    public virtual void onSucceed(string infos) { }

    /// <summary>A channel call without a callback of its own failed; the text is the channel's.</summary>
    public virtual void onFailed(string message) { }

    /// <summary>The player agreed to the channel's privacy terms.</summary>
    public virtual void onPrivaceAgree() { }

    /// <summary>The player refused the channel's privacy terms.</summary>
    public virtual void onPrivaceRefuse() { }
}
