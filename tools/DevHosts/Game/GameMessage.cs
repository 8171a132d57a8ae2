using Google.Protobuf;
using Proto = DevHosts.Game.Messages;

namespace DevHosts.Game;

/// <summary>
/// One Envelope of game/proto/game.proto (classes generated from that file at build), with shortcuts for the
/// bodies that carry an id, a name, a text or bytes. <see cref="Kind"/> is the body's field number.
/// </summary>
public sealed record GameMessage(Proto.Envelope Envelope)
{
    public const int EchoField = Proto.Envelope.EchoFieldNumber;
    public const int LoginField = Proto.Envelope.LoginFieldNumber;
    public const int LoginReplyField = Proto.Envelope.LoginReplyFieldNumber;
    public const int ChatSendField = Proto.Envelope.ChatSendFieldNumber;
    public const int ChatField = Proto.Envelope.ChatFieldNumber;
    public const int ErrorField = Proto.Envelope.ErrorFieldNumber;
    public const int RoomStateField = Proto.Envelope.RoomStateFieldNumber;

    public int Kind => (int)Envelope.BodyCase;

    public byte[] Data => Envelope.Echo?.Data.ToByteArray() ?? [];

    public int PlayerId => Envelope.BodyCase switch
    {
        Proto.Envelope.BodyOneofCase.LoginReply => Envelope.LoginReply.PlayerId,
        Proto.Envelope.BodyOneofCase.Chat => Envelope.Chat.PlayerId,
        _ => 0,
    };

    public string Name => Envelope.BodyCase switch
    {
        Proto.Envelope.BodyOneofCase.Login => Envelope.Login.Name,
        Proto.Envelope.BodyOneofCase.LoginReply => Envelope.LoginReply.Name,
        Proto.Envelope.BodyOneofCase.Chat => Envelope.Chat.Name,
        _ => string.Empty,
    };

    public string Text => Envelope.BodyCase switch
    {
        Proto.Envelope.BodyOneofCase.ChatSend => Envelope.ChatSend.Text,
        Proto.Envelope.BodyOneofCase.Chat => Envelope.Chat.Text,
        Proto.Envelope.BodyOneofCase.Error => Envelope.Error.Text,
        _ => string.Empty,
    };

    public static GameMessage Echo(byte[] data) => new(new Proto.Envelope { Echo = new Proto.Echo { Data = ByteString.CopyFrom(data) } });

    public static GameMessage Login(string name, string uid = "", string token = "") =>
        new(new Proto.Envelope { Login = new Proto.Login { Name = name, Uid = uid, Token = token } });

    public static GameMessage LoginReply(int playerId, string name, int coins = 0) =>
        new(new Proto.Envelope { LoginReply = new Proto.LoginReply { PlayerId = playerId, Name = name, Coins = coins } });

    public static GameMessage ChatSend(string text) => new(new Proto.Envelope { ChatSend = new Proto.ChatSend { Text = text } });

    public static GameMessage Chat(int playerId, string name, string text, long time = 0) =>
        new(new Proto.Envelope { Chat = new Proto.ChatMessage { PlayerId = playerId, Name = name, Text = text, Time = time } });

    public static GameMessage Error(string text) => new(new Proto.Envelope { Error = new Proto.ErrorReply { Text = text } });

    public byte[] ToBytes() => Envelope.ToByteArray();

    /// <summary>Reads an Envelope; throws InvalidProtocolBufferException or FormatException for bytes that are not one.</summary>
    public static GameMessage Parse(byte[] payload)
    {
        Proto.Envelope envelope = Proto.Envelope.Parser.ParseFrom(payload);
        return envelope.BodyCase == Proto.Envelope.BodyOneofCase.None
            ? throw new FormatException("the envelope has no body")
            : new GameMessage(envelope);
    }
}
