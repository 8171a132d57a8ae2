/*
 * Reads the sample game's UI templates as JSON from the repository, without booting a client, and
 * compares colours and components with fixed values. Template loads a file, Part walks down to a
 * named child, and Component and Colour read what that part carries. The two theories run this
 * chain over popups and toasts.
 */
using System.Text.Json.Nodes;

namespace Client.Tests.Boot;

/// <summary>
/// The sample's popups look alike and nothing shows through them: every popup has the same backdrop, which a
/// tap closes, and the same panel, title and close button; panels and toasts are opaque over the text beneath.
/// </summary>
public class SamplePopupStyleTests
{
    /// <summary>
    /// Compared as exact text, so the same colour in lower case would fail. The last two digits are
    /// the opacity: B4 is 180 of 255, FF is opaque.
    /// </summary>
    private const string Backdrop = "#060A14B4", Panel = "#26324CFF", Title = "#FFE8B0FF", Close = "#A04848FF";

    private static JsonObject Template(string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(TestPaths.RepositoryRoot, "game", "Assets", "Art", "UI", "Prefabs", name + ".json")))!.AsObject();

    /// <summary>
    /// An empty path has no segments and returns the root itself, which the Settings row relies on
    /// because its popup is the whole template. Two siblings of the same name make SingleOrDefault
    /// throw.
    /// </summary>
    private static JsonObject Part(JsonObject root, string path)
    {
        JsonObject node = root;
        foreach (string name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            node = node["children"]!.AsArray().Select(c => c!.AsObject()).SingleOrDefault(c => (string?)c["name"] == name)
                ?? throw new InvalidOperationException("No part '" + path + "'.");
        return node;
    }

    private static JsonObject? Component(JsonObject part, string type) =>
        part["components"]!.AsArray().Select(c => c!.AsObject()).FirstOrDefault(c => (string?)c["type"] == type);

    /// <summary>
    /// Null when the component or its colour is missing, so a comparison with an expected colour
    /// fails there.
    /// </summary>
    private static string? Colour(JsonObject part, string type) => (string?)Component(part, type)?["color"];

    [Theory]
    [InlineData("Lobby", "Card", "Backdrop")]
    [InlineData("Lobby", "Shop", "Backdrop")]
    [InlineData("Settings", "", "Shade")]
    public void Every_popup_has_the_one_style_and_its_backdrop_closes_it(string template, string popup, string backdrop)
    {
        JsonObject root = Part(Template(template), popup);
        JsonObject shade = Part(root, backdrop);
        Assert.Equal((Backdrop, true), (Colour(shade, "Image"), Component(shade, "Button") is not null));
        Assert.Equal(Panel, Colour(Part(root, "Panel"), "Image"));
        Assert.Equal(Title, Colour(Part(root, "Panel/Title"), "TextLabel"));
        Assert.Equal(Close, Colour(Part(root, "Panel/Close"), "Image"));
    }

    [Theory]
    [InlineData("Lobby", "Toast")]
    [InlineData("StartScreen", "Toast")]
    [InlineData("PlayArea", "Map/HUD/Toast")]
    public void Toasts_are_opaque(string template, string path)
    {
        string colour = Colour(Part(Template(template), path), "Image")!;
        Assert.EndsWith("FF", colour, StringComparison.Ordinal);
    }
}
