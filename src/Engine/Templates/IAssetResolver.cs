namespace Engine;

/// <summary>Finds the asset a template names by asset path ("Assets/Art/UI/Sprites/bar_fill.png").</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="assetPath"/> as a <paramref name="type"/>, or null when there is none.</summary>
    object? Resolve(string assetPath, Type type);
}

internal sealed class NoAssets : IAssetResolver
{
    public static readonly NoAssets Instance = new();

    public object? Resolve(string assetPath, Type type) => null;
}

/// <summary>Thrown when a template document cannot be read or instantiated; names the document and the place.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string document, string place, string reason, Exception? inner = null)
        : base("Failed to load template '" + document + "': " + reason + " at " + place + ".", inner)
    {
        Document = document;
        Place = place;
        Reason = reason;
    }

    public string Document { get; }

    /// <summary>JSON path and object path of the fault, e.g. "$.children[0].components[1] (object 'LoadingScreen/Bar')".</summary>
    public string Place { get; }

    public string Reason { get; }
}
