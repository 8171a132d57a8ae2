// luatypes FOLDER: writes the lua-language-server annotation files of the host's classes and the script
// contract into FOLDER (the build runs it with the game's "types" folder).
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("Usage: luatypes FOLDER");
    return 2;
}
try
{
    int written = LuaTypeFiles.WriteTo(args[0]);
    if (written > 0) Console.WriteLine($"luatypes: wrote {written} annotation file(s) to {args[0]}");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Failed to write the annotation files to '{args[0]}': {e.Message}");
    return 1;
}
catch (InvalidOperationException e)
{
    // A module function without a signature (or the reverse): the message names it.
    Console.Error.WriteLine(e.Message);
    return 1;
}
