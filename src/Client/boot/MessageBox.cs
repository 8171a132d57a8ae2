/// <summary>The modal box of every blocking failure. The asset package provides the backend that draws it.</summary>
public static class MessageBox
{
    /// <summary>The running client host's backend; null while none runs. Setting it needs a running host.</summary>
    public static IMessageBoxBackend? Backend
    {
        get => RunningHost.As<IMessageBoxHost>()?.MessageBoxBackend;
        set => RunningHost.Require<IMessageBoxHost>("set the message box backend").MessageBoxBackend = value;
    }

    /// <summary>
    /// Asks the backend for the box. Without a backend the request is logged as an error and nothing else
    /// happens: the caller's flow stops there rather than being answered with a made-up choice.
    /// </summary>
    public static void Show(string title, string content, string confirmLabel, string cancelLabel, Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var backend = Backend;
        if (backend is null)
        {
            Engine.Log.Error($"Failed to show the message box '{content}': no message box backend is set.");
            return;
        }
        backend.Show(title ?? string.Empty, content ?? string.Empty, confirmLabel ?? string.Empty, cancelLabel ?? string.Empty, onResult);
    }
}
