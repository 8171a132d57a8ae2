using System.Numerics;

namespace Engine;

/// <summary>
/// The properties a clip can animate, by name: "position.x|y|z" (local position),
/// "anchoredPosition.x|y", "scale" (uniform) and "scale.x|y|z", "rotation.z" (degrees),
/// "color.r|g|b|a" (the object's graphic) and "alpha" (its canvas group when it has one, else its graphic).
/// </summary>
internal static class AnimatedProperty
{
    private static readonly string[] Known =
    [
        "position.x", "position.y", "position.z", "anchoredPosition.x", "anchoredPosition.y",
        "scale", "scale.x", "scale.y", "scale.z", "rotation.z",
        "color.r", "color.g", "color.b", "color.a", "alpha",
    ];

    public static string Names => string.Join(", ", Known);

    public static bool IsKnown(string property) => Array.IndexOf(Known, property) >= 0;

    /// <summary>Sets <paramref name="property"/> of <paramref name="target"/>; false when the object lacks the component it needs.</summary>
    public static bool Apply(SceneObject target, string property, float value)
    {
        Transform t = target.Transform;
        switch (property)
        {
            case "position.x": t.LocalPosition = t.LocalPosition with { X = value }; return true;
            case "position.y": t.LocalPosition = t.LocalPosition with { Y = value }; return true;
            case "position.z": t.LocalPosition = t.LocalPosition with { Z = value }; return true;
            case "scale": t.LocalScale = new Vector3(value); return true;
            case "scale.x": t.LocalScale = t.LocalScale with { X = value }; return true;
            case "scale.y": t.LocalScale = t.LocalScale with { Y = value }; return true;
            case "scale.z": t.LocalScale = t.LocalScale with { Z = value }; return true;
            case "rotation.z": t.LocalAngleZ = value; return true;
            case "anchoredPosition.x" or "anchoredPosition.y":
                if (target.RectTransform is not { } rt) return false;
                rt.AnchoredPosition = property[^1] == 'x' ? rt.AnchoredPosition with { X = value } : rt.AnchoredPosition with { Y = value };
                return true;
            case "alpha" when target.GetComponent<CanvasGroup>() is { } group:
                group.Alpha = value;
                return true;
        }
        if (target.GetComponent<Graphic>() is not { } graphic) return false;
        Color c = graphic.Color;
        graphic.Color = property switch
        {
            "color.r" => c with { R = value },
            "color.g" => c with { G = value },
            "color.b" => c with { B = value },
            _ => c with { A = value },
        };
        return true;
    }
}
