using Google.Protobuf;

namespace DevHosts.Game;

/// <summary>
/// One Envelope of game/proto/game.proto: exactly one of its bodies is set. Written and read by hand with the
/// protocol-buffer streams; the field numbers are the ones in that file.
/// </summary>
public sealed record GameMessage
{
    public const int EchoField = 1;
    public const int LoginField = 2;
    public const int LoginReplyField = 3;
    public const int ChatSendField = 4;
    public const int ChatField = 5;
    public const int ErrorField = 6;

    public int Kind { get; init; }

    public byte[] Data { get; init; } = [];

    public int PlayerId { get; init; }

    public string Name { get; init; } = string.Empty;

    public string Text { get; init; } = string.Empty;

    public static GameMessage Echo(byte[] data) => new() { Kind = EchoField, Data = data };

    public static GameMessage Login(string name) => new() { Kind = LoginField, Name = name };

    public static GameMessage LoginReply(int playerId, string name) => new() { Kind = LoginReplyField, PlayerId = playerId, Name = name };

    public static GameMessage ChatSend(string text) => new() { Kind = ChatSendField, Text = text };

    public static GameMessage Chat(int playerId, string name, string text) => new() { Kind = ChatField, PlayerId = playerId, Name = name, Text = text };

    public static GameMessage Error(string text) => new() { Kind = ErrorField, Text = text };

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        var writer = new CodedOutputStream(body);
        switch (Kind)
        {
            case EchoField:
                WriteBytes(writer, 1, Data);
                break;
            case LoginField:
                WriteString(writer, 1, Name);
                break;
            case LoginReplyField:
                WriteInt32(writer, 1, PlayerId);
                WriteString(writer, 2, Name);
                break;
            case ChatSendField:
            case ErrorField:
                WriteString(writer, 1, Text);
                break;
            case ChatField:
                WriteInt32(writer, 1, PlayerId);
                WriteString(writer, 2, Name);
                WriteString(writer, 3, Text);
                break;
            default:
                throw new InvalidOperationException($"Failed to write game message: kind '{Kind}' is not a body of Envelope.");
        }
        writer.Flush();
        var envelope = new MemoryStream();
        var outer = new CodedOutputStream(envelope);
        // A body is written even when all its fields are defaults: the oneof still says which one it is.
        outer.WriteTag(Kind, WireFormat.WireType.LengthDelimited);
        outer.WriteBytes(ByteString.CopyFrom(body.ToArray()));
        outer.Flush();
        return envelope.ToArray();
    }

    /// <summary>Reads an Envelope; throws InvalidProtocolBufferException or FormatException for bytes that are not one.</summary>
    public static GameMessage Parse(byte[] payload)
    {
        var reader = new CodedInputStream(payload);
        GameMessage? message = null;
        uint tag;
        while ((tag = reader.ReadTag()) != 0)
        {
            var field = WireFormat.GetTagFieldNumber(tag);
            if (field is >= EchoField and <= ErrorField && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
                message = ParseBody(field, reader.ReadBytes().ToByteArray());
            else
                reader.SkipLastField();
        }
        return message ?? throw new FormatException("the envelope has no body");
    }

    private static GameMessage ParseBody(int kind, byte[] body)
    {
        var reader = new CodedInputStream(body);
        var message = new GameMessage { Kind = kind };
        uint tag;
        while ((tag = reader.ReadTag()) != 0)
        {
            var field = WireFormat.GetTagFieldNumber(tag);
            message = (kind, field) switch
            {
                (EchoField, 1) => message with { Data = reader.ReadBytes().ToByteArray() },
                (LoginField, 1) => message with { Name = reader.ReadString() },
                (LoginReplyField or ChatField, 1) => message with { PlayerId = reader.ReadInt32() },
                (LoginReplyField or ChatField, 2) => message with { Name = reader.ReadString() },
                (ChatSendField or ErrorField, 1) => message with { Text = reader.ReadString() },
                (ChatField, 3) => message with { Text = reader.ReadString() },
                _ => Skip(reader, message),
            };
        }
        return message;
    }

    private static GameMessage Skip(CodedInputStream reader, GameMessage message)
    {
        reader.SkipLastField();
        return message;
    }

    private static void WriteBytes(CodedOutputStream writer, int field, byte[] value)
    {
        if (value.Length == 0)
            return;
        writer.WriteTag(field, WireFormat.WireType.LengthDelimited);
        writer.WriteBytes(ByteString.CopyFrom(value));
    }

    private static void WriteString(CodedOutputStream writer, int field, string value)
    {
        if (value.Length == 0)
            return;
        writer.WriteTag(field, WireFormat.WireType.LengthDelimited);
        writer.WriteString(value);
    }

    private static void WriteInt32(CodedOutputStream writer, int field, int value)
    {
        if (value == 0)
            return;
        writer.WriteTag(field, WireFormat.WireType.Varint);
        writer.WriteInt32(value);
    }
}
