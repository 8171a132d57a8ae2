/// <summary>Device classes; the registry holds 0 (no member) until the boot classifies the screen.</summary>
public enum DeviceType
{
    andrPad = 1,
    andrPhone = 2,
    iPad = 3,
    iPhone = 4,
}
