/// <summary>Shows the modal two-button box; calls back once with true for confirm and false for cancel.</summary>
public interface IMessageBoxBackend
{
    void Show(string title, string content, string confirmLabel, string cancelLabel, Action<bool> onResult);
}
