namespace Engine;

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
