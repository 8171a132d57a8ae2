/// <summary>The asset package's modal box (template "MessageBox") behind the host's <see cref="MessageBox"/> seam.</summary>
public sealed class PackageMessageBoxBackend : IMessageBoxBackend
{
    public static readonly PackageMessageBoxBackend Instance = new();

    /// <summary>A template that cannot be loaded is logged by the package and the box is not shown.</summary>
    public void Show(string title, string content, string confirmLabel, string cancelLabel, Action<bool> onResult) =>
        Assets.UI.MessageBox.Show(title, content, confirmLabel, cancelLabel, onResult);
}
