using System.Text;

namespace LuaBinding.Annotations;

/// <summary>
/// lua-language-server files for the native modules the host opens ("pb" and its submodules, "cjson",
/// "cjson.safe"). Each file starts with <c>---@meta NAME</c>, so <c>require "NAME"</c> in the editor gets the
/// module's table. The functions listed are exactly those of the module's own table; a function without a
/// signature (a module grew one) fails the build instead of going unannounced.
/// </summary>
public static class LuaModuleAnnotations
{
    /// <summary>Every file: its name and its text.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Files => ModuleSignatures.All().Select(m => new KeyValuePair<string, string>(m.Module + ".lua", Write(m))).ToArray();

    /// <summary>The module names, in the order of <see cref="Files"/>.</summary>
    public static IReadOnlyList<string> Modules => ModuleSignatures.All().Select(m => m.Module).ToArray();

    /// <summary>Every module as the API reference shows it, in the order of <see cref="Files"/>; checked as the files are.</summary>
    public static IReadOnlyList<LuaApiModule> Reference => ModuleSignatures.All().Select(Describe).ToArray();

    internal static LuaApiModule Describe(LuaModuleDefinition module)
    {
        string[] functions = Checked(module);
        return new LuaApiModule(module.Module, module.Summary, module.ClassLines, functions.Select(name =>
        {
            LuaSignature s = module.Signatures[name];
            string call = module.Module + "." + name + "(" + string.Join(", ", s.Parameters) + ")" + (s.Results.Length > 0 ? ": " + string.Join(", ", s.Results) : "");
            // An overload is written "fun(...)": the page names the function instead.
            IEnumerable<string> overloads = (s.Overloads ?? []).Select(o => o.StartsWith("fun(", StringComparison.Ordinal) ? module.Module + "." + name + o[3..] : o);
            return new LuaApiFunction(name, s.Summary, [call, .. overloads]);
        }).ToArray(), module.Appendix.Replace("\r\n", "\n").Trim());
    }

    // The functions of the module's own table, each with its signature and no signature left over.
    private static string[] Checked(LuaModuleDefinition module)
    {
        string[] functions = module.Functions.ToArray();
        string[] missing = functions.Where(f => !module.Signatures.ContainsKey(f)).ToArray();
        if (missing.Length > 0)
            throw new InvalidOperationException($"Failed to annotate the module '{module.Module}': no signature for {string.Join(", ", missing)}.");
        string[] unknown = module.Signatures.Keys.Where(k => !functions.Contains(k)).ToArray();
        if (unknown.Length > 0)
            throw new InvalidOperationException($"Failed to annotate the module '{module.Module}': it has no function {string.Join(", ", unknown)}.");
        return functions;
    }

    internal static string Write(LuaModuleDefinition module)
    {
        string[] functions = Checked(module);
        string local = LocalName(module.Module);
        var sb = new StringBuilder();
        sb.Append("---@meta ").Append(module.Module).Append('\n');
        sb.Append("---").Append(module.Summary).Append('\n');
        sb.Append("---@class ").Append(module.ClassName).Append('\n');
        foreach (string line in module.ClassLines) sb.Append("---").Append(line).Append('\n');
        sb.Append("local ").Append(local).Append(" = {}\n");
        foreach (string name in functions)
        {
            LuaSignature s = module.Signatures[name];
            sb.Append('\n').Append("---").Append(s.Summary).Append('\n');
            var names = new List<string>();
            foreach (string p in s.Parameters)
            {
                int colon = p.IndexOf(": ", StringComparison.Ordinal);
                string pname = p[..colon];
                sb.Append("---@param ").Append(pname).Append(' ').Append(p[(colon + 2)..]).Append('\n');
                names.Add(pname.TrimEnd('?'));
            }
            foreach (string r in s.Results) sb.Append("---@return ").Append(r).Append('\n');
            foreach (string o in s.Overloads ?? []) sb.Append("---@overload ").Append(o).Append('\n');
            sb.Append("function ").Append(local).Append('.').Append(name).Append('(').Append(string.Join(", ", names)).Append(") end\n");
        }
        if (module.Appendix.Length > 0) sb.Append('\n').Append(module.Appendix.Replace("\r\n", "\n"));
        sb.Append("\nreturn ").Append(local).Append('\n');
        return sb.ToString();
    }

    // "pb.conv" is written as the local "pb_conv".
    private static string LocalName(string module) => module.Replace('.', '_');
}
