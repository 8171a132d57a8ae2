using Engine;

namespace Assets.UI;

/// <summary>
/// The package's modal two-button box, built from the object template "MessageBox". Each box sits on
/// its own canvas above everything drawn so far, dims what is behind it and takes every click until
/// it is answered; a newer box goes over an older one. Boxes stay open across scene loads until they
/// are answered or <see cref="CloseAll"/> closes them. The template comes through the asset package
/// (see <see cref="TemplatePath"/>). Main thread only.
/// </summary>
public static class MessageBox
{
    /// <summary>The template's asset path.</summary>
    public const string TemplatePath = "Assets/Art/UI/Prefabs/MessageBox.json";

    /// <summary>Canvases of boxes sort above this order (the scenes' canvases stay below it).</summary>
    public const int SortingOrderBase = 30000;

    private static readonly List<MessageBoxView> Open = new();
    private static readonly Dictionary<string, (DateTime Written, Template Template)> FromFiles = new();

    static MessageBox() => ComponentTypes.RegisterAssembly(typeof(MessageBox).Assembly);

    /// <summary>The boxes open now, oldest first.</summary>
    public static IReadOnlyList<MessageBoxView> OpenBoxes => Open;

    /// <summary>
    /// Shows a box; <paramref name="onResult"/> gets true for confirm and false for cancel, once, after
    /// the box has closed. Returns the box, or null when the template could not be loaded (logged).
    /// </summary>
    public static MessageBoxView? Show(string title, string content, string confirmLabel, string cancelLabel, Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        Open.RemoveAll(static v => v.IsDestroyed);
        (Template? template, AssetHandle? handle) = LoadTemplate();
        if (template is null)
        {
            Log.Error("Failed to show the message box '" + content + "': the template '" + TemplatePath + "' is not available.");
            return null;
        }

        SceneObject root;
        try
        {
            root = template.Instantiate();
        }
        catch (TemplateException ex)
        {
            handle?.Release();
            Log.Error("Failed to show the message box '" + content + "': " + ex.Message);
            return null;
        }
        MessageBoxView? view = root.GetComponent<MessageBoxView>();
        if (view is null)
        {
            handle?.Release();
            SceneObject.DestroyImmediate(root);
            Log.Error("Failed to show the message box '" + content + "': the template '" + template.Document + "' has no MessageBoxView on its root.");
            return null;
        }
        SceneObject.KeepAcrossLoads(root);
        if (root.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = NextSortingOrder();
        // Without an event system nothing could answer the box.
        if (EventSystem.Current is null) root.AddComponent<EventSystem>();
        view.TemplateHandle = handle;
        view.ApplySkin(MessageBoxSkin.For(EngineRuntime.Current));
        view.Bind(title ?? string.Empty, content ?? string.Empty, confirmLabel ?? string.Empty, cancelLabel ?? string.Empty, onResult);
        Open.Add(view);
        return view;
    }

    /// <summary>Closes every open box; none of them calls back.</summary>
    public static void CloseAll()
    {
        Open.RemoveAll(static v => v.IsDestroyed);
        for (int i = Open.Count - 1; i >= 0; i--)
        {
            if (i >= Open.Count) continue;
            Open[i].Close();
        }
        Open.Clear();
    }

    internal static void Forget(MessageBoxView view) => Open.Remove(view);

    // Above every open box, also when an older one closed in between.
    private static int NextSortingOrder()
    {
        int next = SortingOrderBase;
        foreach (MessageBoxView box in Open)
            if (box.SceneObject.GetComponent<Canvas>() is { } c) next = Math.Max(next, c.SortingOrder + 1);
        return next;
    }

    /// <summary>
    /// The template through the asset package when the running engine loads from one that has it (the
    /// box then holds one reference until it closes), else from the data folder (a development run
    /// without bundles).
    /// </summary>
    private static (Template? Template, AssetHandle? Handle) LoadTemplate()
    {
        if (AssetPackage.Current is { IsInitialized: true } package && package.Contains(TemplatePath))
        {
            AssetHandle? handle = package.Load(TemplatePath, typeof(Template));
            if (handle?.AssetAs<Template>() is { } template) return (template, handle);
            handle?.Release();
            return (null, null);
        }
        return (LoadFromDataFolder(), null);
    }

    /// <summary>Reads the template from the data folder, parsing it again only when the file changes.</summary>
    private static Template? LoadFromDataFolder()
    {
        string file = Path.Combine(Application.DataPath, TemplatePath);
        try
        {
            DateTime written = File.GetLastWriteTimeUtc(file);
            if (!File.Exists(file))
            {
                Log.Error("Failed to load the message box template: no file '" + TemplatePath + "' in the data folder.");
                return null;
            }
            if (FromFiles.TryGetValue(file, out var cached) && cached.Written == written) return cached.Template;
            Template template = Template.Parse(TemplatePath, File.ReadAllText(file));
            FromFiles[file] = (written, template);
            return template;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TemplateException)
        {
            Log.Error("Failed to load the message box template: " + ex.Message);
            return null;
        }
    }
}
