using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace LuaBinding;

/// <summary>
/// Errors the base scripts catch and log instead of raising, so one failing handler or looper
/// coroutine does not hide the others of the same frame: <c>require("Binding.Report")(text)</c> logs
/// the text ("message\nstack traceback:...") as an exception with the Lua traceback as its stack.
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The module name of the report function among the loaded modules.</summary>
    public const string ReportModule = "Binding.Report";

    private void InstallReport()
    {
        IntPtr L = Handle;
        LuaNative.PushString(L, "_LOADED");
        LuaNative.lua_rawget(L, LuaNative.RegistryIndex);
        LuaNative.PushString(L, ReportModule);
        PushHostFunction(L, &ReportFunction);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReportFunction(IntPtr L)
    {
        try
        {
            string text = LuaMemoryBudget.CopyText(L, 1) ?? "(error object is a " + LuaTypeName.Of(L, 1) + " value)";
            Log.Exception(LuaException.FromHandlerText(text));
            return 0;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to report a script error: " + e.Message);
        }
    }
}
