using Engine;

// The registry's slots: the long-lived objects the boot finds or makes, for host code and the scripts.
public sealed partial class BootState
{
    // The component slots by the component's type (the script runtime manager, the resource manager, the SDK
    // controllers, the orientation manager): this layer does not name the folders that declare them.
    private Dictionary<Type, Behaviour?> _services = new();

    /// <summary>The boot component's scene object; the Lua looper lives there.</summary>
    public SceneObject? ScriptRoot { get; set; }

    /// <summary>The scene object named "SDKControl", host of the SDK controllers.</summary>
    public SceneObject? SDKControl { get; set; }

    /// <summary>The component that runs the host's resumable routines (the boot component).</summary>
    public Behaviour? CoroutineStarter { get; set; }

    /// <summary>Left inset of the screen's safe area in pixels, or 0.</summary>
    public float SafeAreaInset { get; set; }

    /// <summary>The resource manifest version as text; "0" until the update screen completes.</summary>
    public string ResVer { get; set; } = "0";

    /// <summary>The device class from the screen's size; 0 until the boot has classified it.</summary>
    public DeviceType DeviceType { get; set; }

    /// <summary>The component in the slot of type <typeparamref name="T"/>, or null.</summary>
    public T? Service<T>() where T : Behaviour => _services.TryGetValue(typeof(T), out Behaviour? found) ? (T?)found : null;

    /// <summary>Puts <paramref name="service"/> in the slot of type <typeparamref name="T"/> (null empties it).</summary>
    public void SetService<T>(T? service) where T : Behaviour => _services[typeof(T)] = service;
}
