/// <summary>The running host's keeping of the message box's backend (see <see cref="MessageBox.Backend"/>).</summary>
public interface IMessageBoxHost
{
    /// <summary>The message box's backend; null shows no box and logs the request instead.</summary>
    IMessageBoxBackend? MessageBoxBackend { get; set; }
}
