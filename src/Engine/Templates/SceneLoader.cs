namespace Engine;

/// <summary>
/// Loads scenes by name from their template documents. A load completes in the frame-updater phase of
/// the next frame: every loaded scene is unloaded (objects kept across loads stay), the new scene's
/// roots are created, it becomes the active scene and <see cref="Scenes.Loaded"/> is raised.
/// </summary>
internal sealed class SceneLoader
{
    private readonly EngineRuntime _runtime;
    private readonly Func<string, string?> _source;
    private readonly Queue<(string Name, LoadSceneMode Mode, Operation Op)> _pending = new();

    public SceneLoader(EngineRuntime runtime, Func<string, string?>? source)
    {
        _runtime = runtime;
        _source = source ?? ReadFromDataFolder;
    }

    public event Action<Scene, LoadSceneMode>? Loaded;

    public Operation LoadAsync(string name, LoadSceneMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var op = new Operation();
        _pending.Enqueue((name, mode, op));
        return op;
    }

    public void OnFrame()
    {
        while (_pending.Count > 0)
        {
            var (name, mode, op) = _pending.Dequeue();
            string? error;
            try
            {
                error = Load(name, mode);
            }
            catch (Exception ex)
            {
                // Whatever goes wrong, the load's operation ends and the loads queued behind it still run.
                error = "Failed to load scene '" + name + "': " + ex.Message;
            }
            if (error is not null) Log.Error(error);
            op.Complete(error);
        }
    }

    private string? Load(string name, LoadSceneMode mode)
    {
        string? json;
        try
        {
            json = _source(name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "Failed to load scene '" + name + "': " + ex.Message;
        }
        if (json is null) return "Failed to load scene '" + name + "': no such scene.";

        // Build the whole scene before anything is unloaded, so a broken scene leaves the old one in place.
        List<(Template Template, SceneObject Root)> roots = new();
        try
        {
            foreach (Template t in SceneDocument.Parse(name, json))
                roots.Add((t, t.Build(_runtime, _runtime.Assets)));
        }
        catch (TemplateException ex)
        {
            foreach (var (_, root) in roots) DestroyDetached(root);
            return ex.Message;
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (Scene old in _runtime.LoadedScenes.ToArray())
            {
                foreach (SceneObject root in old.RootList.ToArray()) _runtime.DestroyNow(root);
                old.IsLoaded = false;
                _runtime.RemoveScene(old);
            }
        }
        var scene = new Scene(name);
        _runtime.AddScene(scene);
        _runtime.ActiveScene = scene;
        foreach (var (_, root) in roots) root.AttachDetachedTo(null, scene);

        try { Loaded?.Invoke(scene, mode); }
        catch (Exception ex) { Log.Exception(ex); }
        return null;
    }

    private static void DestroyDetached(SceneObject root)
    {
        foreach (SceneObject child in root.ChildList.ToArray()) DestroyDetached(child);
        root.ReleaseHeldAssets();
        root.MarkDestroyed();
    }

    private string? ReadFromDataFolder(string name)
    {
        string file = System.IO.Path.Combine(_runtime.ApplicationInfo.DataPath, "Scenes", name + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }
}

/// <summary>A scene document: a JSON array of root templates, or one root template.</summary>
internal static class SceneDocument
{
    public static List<Template> Parse(string name, string json)
    {
        string trimmed = json.TrimStart();
        if (!trimmed.StartsWith('[')) return [Template.Parse(name, json)];
        System.Text.Json.JsonDocument doc;
        try
        {
            doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new TemplateException(name, "line " + ((ex.LineNumber ?? 0) + 1) + ", byte " + ((ex.BytePositionInLine ?? 0) + 1), "the document is not valid JSON (" + ex.Message + ")", ex);
        }
        using var _ = doc;
        var list = new List<Template>();
        foreach (var root in doc.RootElement.EnumerateArray()) list.Add(Template.Parse(name, root.GetRawText()));
        return list;
    }
}

/// <summary>Scene loading of the running application.</summary>
public static class Scenes
{
    private static EngineRuntime Runtime => EngineRuntime.Current;

    public static Scene ActiveScene => Runtime.ActiveScene;

    /// <summary>Starts loading a scene by name; it replaces the loaded scenes unless additive.</summary>
    public static Operation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Runtime.Scenes.LoadAsync(name, mode);

    /// <summary>Raised on the main thread when a scene has loaded.</summary>
    public static event Action<Scene, LoadSceneMode> Loaded
    {
        add => Runtime.Scenes.Loaded += value;
        remove => Runtime.Scenes.Loaded -= value;
    }
}
