using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Finds the default font: the bundled CJK font beside the executable, else one fontconfig names.</summary>
public static class BundledFonts
{
    public const string DefaultFontFile = "wqy-microhei.ttf";

    /// <summary>Path of the bundled font in the output folder.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", DefaultFontFile);

    /// <summary>The default font's bytes.</summary>
    /// <exception cref="FileNotFoundException">Neither the bundled font nor a system font with CJK glyphs was found.</exception>
    public static byte[] LoadDefault()
    {
        if (File.Exists(DefaultFontPath)) return File.ReadAllBytes(DefaultFontPath);
        string? system = FindSystemFont();
        if (system is not null)
        {
            Log.Warning("Bundled font '" + DefaultFontPath + "' is missing; using '" + system + "'.");
            return File.ReadAllBytes(system);
        }
        throw new FileNotFoundException("Failed to load font '" + DefaultFontPath + "': the file is missing and fontconfig names no usable system font.", DefaultFontPath);
    }

    private static string? FindSystemFont()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} sans-serif:lang=zh-cn")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null) return null;
            string file = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            // Collections (.ttc) do not load in the rasteriser.
            return file.Length > 0 && File.Exists(file) && !file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
