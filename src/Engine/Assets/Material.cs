namespace Engine;

/// <summary>Drawing settings shared by renderers (a shader, a tint and a blend mode); enough for sprites, UI and lines.</summary>
public class Material : Asset
{
    public Material() { }

    /// <summary>A material drawing with <paramref name="shader"/>, named after it.</summary>
    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader), "Failed to create a material: no shader was given.");
        Name = shader.Name;
    }

    /// <summary>The shader the material names.</summary>
    public Shader? Shader { get; set; }

    /// <summary>The material's colour; immediate lines drawn with it take it as their tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the material asks for additive blending; kept with the material, the renderers' fixed pipeline does not read it.</summary>
    public bool Additive { get; set; }

    /// <summary>Kept out of listings and never saved with a scene (made by code for its own use).</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>
    /// Makes this material the one immediate drawing uses (<see cref="Lines"/>); pass 0 is the only pass.
    /// False for any other pass.
    /// </summary>
    public bool SetPass(int pass)
    {
        if (pass != 0) return false;
        Lines.SetMaterial(this);
        return true;
    }
}

/// <summary>How an object made by code is kept out of sight: flags that add up.</summary>
[Flags]
public enum HideFlags
{
    /// <summary>Listed and saved as any other.</summary>
    None = 0,
    /// <summary>Kept out of listings.</summary>
    HideInHierarchy = 1,
    /// <summary>Never saved with a scene.</summary>
    DontSave = 2,
    /// <summary>Both: kept out of listings and never saved.</summary>
    HideAndDontSave = HideInHierarchy | DontSave,
}

/// <summary>
/// A shader known to the renderers by name. The renderers draw everything with their own fixed
/// pipeline, so a shader is only a name they recognise: <see cref="Find"/> gives the built-in ones.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly string[] BuiltIn = ["Helper/DrawLines", "UI/Default", "Sprites/Default", "Unlit/Color", "Unlit/Texture"];
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);

    private Shader(string name) => Name = name;

    /// <summary>The built-in shader of that name, or null (and a warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Shaders)
        {
            if (Shaders.TryGetValue(name, out Shader? shader) && !shader.IsDestroyed) return shader;
            if (Array.IndexOf(BuiltIn, name) < 0)
            {
                Log.Warning("Failed to find shader '" + name + "': it is not one of the built-in shaders (" + string.Join(", ", BuiltIn) + ").");
                return null;
            }
            return Shaders[name] = new Shader(name);
        }
    }
}
