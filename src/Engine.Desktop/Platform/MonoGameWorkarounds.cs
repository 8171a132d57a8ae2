using System.Reflection;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

internal static class MonoGameWorkarounds
{
    /// <summary>
    /// A disposed game leaves its GL context in a static list that the next game's loop deletes after
    /// SDL has been shut down and started again, which crashes inside the GL driver. The context is
    /// already gone with the old window, so the entry is only forgotten.
    /// </summary>
    public static void ForgetStaleContexts()
    {
        FieldInfo? list = typeof(GraphicsDevice).GetField("_disposeContexts", BindingFlags.NonPublic | BindingFlags.Static);
        FieldInfo? gate = typeof(GraphicsDevice).GetField("_disposeContextsLock", BindingFlags.NonPublic | BindingFlags.Static);
        if (list?.GetValue(null) is not List<IntPtr> contexts) return;
        lock (gate?.GetValue(null) ?? contexts) contexts.Clear();
    }
}
