using Google.Protobuf;

public static partial class Utils
{
    public static void WriteProtoBuf<T>(Stream inStream, T inData) where T : IMessage<T>
    {
        RequireStream(inStream);
        ArgumentNullException.ThrowIfNull(inData);
        inData.WriteTo(inStream);
    }

    /// <summary>Reads one message of type <typeparamref name="T"/> from the stream, up to its end.</summary>
    public static T ReadProtoBuf<T>(Stream inStream) where T : IMessage<T>, new()
    {
        RequireStream(inStream);
        return ProtoParser<T>.Instance.ParseFrom(inStream);
    }

    public static T ReadProtoBuf<T>(byte[] inData) where T : IMessage<T>, new()
    {
        if (inData is null)
            throw new ArgumentNullException(null, "Failed to read message: the byte array is absent.");
        return ProtoParser<T>.Instance.ParseFrom(inData);
    }

    private static class ProtoParser<T> where T : IMessage<T>, new()
    {
        internal static readonly MessageParser<T> Instance = new(() => new T());
    }
}
