using System.Numerics;
using Engine;

public static partial class Utils
{
    /// <summary>Writes the channels alpha, blue, green, red; a channel whose integer part is 1 is stored as a lone false.</summary>
    public static void WriteColor(Stream inStream, Color inData)
    {
        WriteColorChannel(inStream, inData.A);
        WriteColorChannel(inStream, inData.B);
        WriteColorChannel(inStream, inData.G);
        WriteColorChannel(inStream, inData.R);
    }

    public static Color ReadColor(Stream inStream)
    {
        float a = ReadColorChannel(inStream);
        float b = ReadColorChannel(inStream);
        float g = ReadColorChannel(inStream);
        float r = ReadColorChannel(inStream);
        return new Color(r, g, b, a);
    }

    public static void WriteVector3(Stream inStream, Vector3 inData)
    {
        WriteFloat(inStream, inData.X);
        WriteFloat(inStream, inData.Y);
        WriteFloat(inStream, inData.Z);
    }

    public static Vector3 ReadVector3(Stream inStream)
    {
        float x = ReadFloat(inStream);
        float y = ReadFloat(inStream);
        float z = ReadFloat(inStream);
        return new Vector3(x, y, z);
    }

    // Truncation toward zero: every value from 1.0 up to 2.0 (exclusive) is stored as "full" and reads back as 1.0.
    private static void WriteColorChannel(Stream inStream, float inData)
    {
        bool stored = (int)inData != 1;
        WriteBoolean(inStream, stored);
        if (stored)
            WriteFloat(inStream, inData);
    }

    private static float ReadColorChannel(Stream inStream) => ReadBoolean(inStream) ? ReadFloat(inStream) : 1f;
}
