using Engine;

/// <summary>
/// The boot's settings and registry state in one object: the channel keys and the server list's values,
/// the configuration host's addresses, the registry's slots and the chat filter's inputs. The client host
/// makes one per boot (<see cref="BeginBoot"/>); the script-visible static names (<c>Main</c>'s,
/// <see cref="GlobalDefine"/>'s, <see cref="BuildKeys.Platform"/>, <c>Provider</c>'s slots,
/// <c>ChatFilterSource</c>'s inputs) read and write <see cref="Current"/>. A boot starts from what the one
/// before it left (the launcher's settings, the last server list, every slot), so nothing is cleared by a
/// restart: the next boot overwrites what it sets. Main thread only.
/// </summary>
public sealed partial class BootState
{
    private static BootState s_current = new();

    private BootState()
    {
        ComposeAddresses();
    }

    /// <summary>The state of the running boot, or of the last one; before any boot, the build's defaults.</summary>
    public static BootState Current => s_current;

    /// <summary>Starts the next boot's state from the current one's values and makes it current.</summary>
    internal static BootState BeginBoot()
    {
        var next = (BootState)s_current.MemberwiseClone();
        next._services = new Dictionary<Type, Behaviour?>(s_current._services);
        s_current = next;
        return next;
    }
}
