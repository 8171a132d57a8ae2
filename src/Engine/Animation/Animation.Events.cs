using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

public sealed partial class Animation
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();
    private HashSet<string>? _warned;

    /// <summary>Calls the event's method on every live behaviour of the object that has a public method of that name.</summary>
    private void Raise(AnimationClip clip, AnimationEvent e)
    {
        bool received = false;
        foreach (Component c in SceneObject.ComponentList.ToArray())
        {
            if (c is not Behaviour { Live: true } b) continue;
            if (Receivers.GetOrAdd((b.GetType(), e.FunctionName), static key => FindReceiver(key.Item1, key.Item2)) is not { } method) continue;
            received = true;
            e.Clip = clip;
            try
            {
                ParameterInfo[] parameters = method.GetParameters();
                object?[]? args = parameters.Length == 0 ? null : [Argument(parameters[0].ParameterType, e)];
#pragma warning disable RS0030 // a clip names its event's method as data: found once per type, called by name
                method.Invoke(b, args);
#pragma warning restore RS0030
            }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
            catch (Exception ex) { Log.Exception(ex); }
            finally { e.Clip = null; }
        }
        if (!received) WarnOnce("event:" + e.FunctionName,
            "Failed to call animation event '" + e.FunctionName + "' of clip '" + clip.Name + "': no behaviour of '" + SceneObject.Name + "' has a public method of that name.");
    }

    private static object? Argument(Type type, AnimationEvent e) =>
        type == typeof(string) ? e.StringParameter
        : type == typeof(float) ? e.FloatParameter
        : type == typeof(int) ? e.IntParameter
        : e;

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        MethodInfo? best = null;
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            ParameterInfo[] p = m.GetParameters();
            if (p.Length == 0) best ??= m;
            else if (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(float)
                || p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(AnimationEvent))) return m;
        }
        return best;
    }

    private void WarnMissing(AnimationClip clip, ClipCurve c) =>
        WarnOnce("curve:" + c.Path + "/" + c.Property,
            "Failed to animate '" + c.Property + "' of '" + (c.Path.Length == 0 ? SceneObject.Name : c.Path) + "' in clip '" + clip.Name + "': the object or the component it needs is missing.");

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log.Warning(message);
    }
}
