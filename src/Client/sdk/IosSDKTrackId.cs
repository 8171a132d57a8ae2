/// <summary>
/// The tracking events of the iOS build: member k (from 0) is 1000000 + 1000 × k. Callers report an event by the
/// member's name as text.
/// </summary>
public enum IosSDKTrackId
{
    /// <summary>The game started.</summary>
    StartGame = 1000000,
    /// <summary>The hot update started.</summary>
    StartHotFix = 1001000,
    /// <summary>The hot update ended.</summary>
    EndHotFix = 1002000,
    /// <summary>The resource load started.</summary>
    StartLoadRes = 1003000,
    /// <summary>The resource load ended.</summary>
    EndLoadRes = 1004000,
    /// <summary>The SDK initialisation started.</summary>
    SDKInit = 1005000,
    /// <summary>The SDK initialised.</summary>
    SDKInitSuccess = 1006000,
    /// <summary>The SDK failed to initialise.</summary>
    SDKInitFailed = 1007000,
    /// <summary>The SDK login opened.</summary>
    SDKLogin = 1008000,
    /// <summary>The SDK login succeeded.</summary>
    SDKLoginSuccess = 1009000,
    /// <summary>The SDK login failed.</summary>
    SDKLoginFailed = 1010000,
    /// <summary>A game server was chosen.</summary>
    GameServer = 1011000,
    /// <summary>The announcement was shown.</summary>
    GameGongGao = 1012000,
    /// <summary>Role creation opened.</summary>
    GameCreate = 1013000,
    /// <summary>A role was created.</summary>
    GameCreateSuccess = 1014000,
    /// <summary>A role entered the game.</summary>
    GameInto = 1015000,
    /// <summary>The tutorial step was reached.</summary>
    GameYindao = 1016000,
    /// <summary>A payment started.</summary>
    SDKPay = 1017000,
    /// <summary>The server confirmed a payment.</summary>
    ServerSDKPaySuccess = 1018000,
    /// <summary>The server refused a payment.</summary>
    ServerSDKPayFailed = 1019000,
    /// <summary>The player received currency.</summary>
    GameMoneyGet = 1020000,
    /// <summary>The player spent currency.</summary>
    GameMoneyUse = 1021000,
    /// <summary>The player received an item.</summary>
    GameItemGet = 1022000,
    /// <summary>The player used an item.</summary>
    GameItemUse = 1023000,
    /// <summary>A role levelled up.</summary>
    GameLvUp = 1024000,
    /// <summary>The VIP level rose.</summary>
    GameVipUp = 1025000,
    /// <summary>A main-story task was done.</summary>
    GameMainTask = 1026000,
    /// <summary>A dungeon was entered.</summary>
    GameDungeon = 1027000,
    /// <summary>The player quit the game.</summary>
    GameQuit = 1028000,
    /// <summary>A role was renamed.</summary>
    GameChangeName = 1029000,
    /// <summary>A server opened.</summary>
    ServerOpen = 1030000,
}
