namespace DevHosts.Game;

/// <summary>The development server's fixed game data: the room, the shop's products, the reward spots and the mottos.</summary>
public static class GameCatalog
{
    public const int RoomId = 1;
    public const string RoomName = "星火营地";

    /// <summary>The longest chat text accepted, in UTF-16 code units.</summary>
    public const int MaxChatLength = 200;

    /// <summary>The longest player name accepted.</summary>
    public const int MaxNameLength = 24;

    /// <summary>Reward spots are numbered 1 to this.</summary>
    public const int RewardSpots = 8;

    /// <summary>How long a spot takes to offer its reward again to the same player.</summary>
    public static readonly TimeSpan RewardRefresh = TimeSpan.FromSeconds(3);

    /// <summary>What a new account starts with.</summary>
    public const int StartCoins = 100;

    public static IReadOnlyDictionary<string, Product> Products { get; } = new Dictionary<string, Product>(StringComparer.Ordinal)
    {
        ["coins_600"] = new("coins_600", "600 金币", 600, 600),
        ["coins_3000"] = new("coins_3000", "3000 金币", 3000, 3000),
    };

    /// <summary>The reward of spot <paramref name="spot"/> (1 to <see cref="RewardSpots"/>); null outside that range.</summary>
    public static RewardItem? RewardAt(int spot) => spot is < 1 or > RewardSpots
        ? null
        : ((spot - 1) % 3) switch
        {
            0 => new RewardItem("coin", 10, 10),
            1 => new RewardItem("gem", 1, 50),
            _ => new RewardItem("star", 3, 0),
        };

    private static readonly string[] Mottos =
    [
        "星火不熄，前路自明。",
        "今天也要好好冒险！",
        "收集星星的旅人。",
        "营地的篝火最温暖。",
    ];

    /// <summary>An account's motto, the same for it every time.</summary>
    public static string MottoOf(string uid)
    {
        int sum = 0;
        foreach (char c in uid) sum += c;
        return Mottos[sum % Mottos.Length];
    }

    /// <summary>A player's level grows with the coins held.</summary>
    public static int LevelOf(int coins) => 1 + Math.Max(0, coins) / 500;
}

/// <summary>A product of the shop: its price in cents buys <see cref="Coins"/> coins.</summary>
public sealed record Product(string Id, string Name, int PriceCents, int Coins);

/// <summary>What a reward spot gives: the item, its amount and the coins it adds.</summary>
public sealed record RewardItem(string Item, int Amount, int Coins);
