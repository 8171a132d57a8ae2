using System.Globalization;
using Engine;

/// <summary>
/// Small helpers for the scripts and the host: casts of loaded assets that look at the type first,
/// number parsing that never fails, logging and destroying engine objects. Nothing here raises on bad input.
/// </summary>
public static class CSharpExtensions
{
    /// <summary>The object if it is exactly a sprite, else null.</summary>
    public static Sprite? AsSprite(object? obj) => obj is not null && obj.GetType() == typeof(Sprite) ? (Sprite)obj : null;

    /// <summary>The object if it is a texture of any kind (a 2D texture too), else null.</summary>
    public static Texture? AsTexture(object? obj) => obj as Texture;

    /// <summary>The object if it is a scene object, else null.</summary>
    public static SceneObject? AsSceneObject(object? obj) => obj as SceneObject;

    /// <summary>The object if it is an audio clip, else null.</summary>
    public static AudioClip? AsAudioClip(object? obj) => obj as AudioClip;

    /// <summary>The object if it is a material or derived from one, else null.</summary>
    public static Material? AsMaterial(object? obj) => obj as Material;

    /// <summary>The object if it is exactly an animation clip, else null.</summary>
    public static AnimationClip? AsAnimClip(object? obj) => obj is not null && obj.GetType() == typeof(AnimationClip) ? (AnimationClip)obj : null;

    /// <summary>The object if it is an animator controller or derived from one, else null.</summary>
    public static AnimatorController? AsAnimController(object? obj) => obj as AnimatorController;

    /// <summary>The object if it is a <typeparamref name="T"/>, else null (host code; generic, so not visible to the scripts).</summary>
    public static T? As<T>(object? obj) where T : class => obj as T;

    /// <summary>The 32-bit signed integer written in <paramref name="s"/>, or 0.</summary>
    public static int IntValue(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>The 32-bit unsigned integer written in <paramref name="s"/>, or 0.</summary>
    public static uint UIntValue(string? s) => uint.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint v) ? v : 0;

    /// <summary>The 64-bit signed integer written in <paramref name="s"/>, or 0.</summary>
    public static long Int64Value(string? s) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;

    /// <summary>Writes the value's text to the log at ordinary level.</summary>
    public static void Log(object? obj) => Engine.Log.Info(obj);

    /// <summary>Writes the value's text to the log as a warning.</summary>
    public static void LogW(object? obj) => Engine.Log.Warning(obj);

    /// <summary>Writes at ordinary level, like <see cref="Log"/>.</summary>
    public static void LogE(object? obj) => Engine.Log.Info(obj);

    /// <summary>Destroys an engine object; anything else (or null) is ignored.</summary>
    public static void Destroy(object? obj)
    {
        if (obj is EngineObject engineObject) EngineObject.Destroy(engineObject);
    }
}
