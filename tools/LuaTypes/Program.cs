// luatypes TYPES [API]: writes the lua-language-server annotation files of the host's classes and the script
// contract into TYPES (the build runs it with the game's "types" folder), and the API reference's Markdown
// pages into API (docs/api).
if (args.Length is < 1 or > 2 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("Usage: luatypes TYPES [API]");
    return 2;
}
string folder = args[0];
try
{
    int written = LuaTypeFiles.WriteTo(folder);
    if (written > 0) Console.WriteLine($"luatypes: wrote {written} annotation file(s) to {folder}");
    if (args.Length == 2)
    {
        folder = args[1];
        written = LuaApiPages.WriteTo(folder);
        if (written > 0) Console.WriteLine($"luatypes: wrote {written} reference page(s) to {folder}");
    }
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Failed to write the generated files to '{folder}': {e.Message}");
    return 1;
}
catch (InvalidOperationException e)
{
    // A module function without a signature (or the reverse), or an assembly without its doc file: the message names it.
    Console.Error.WriteLine(e.Message);
    return 1;
}
