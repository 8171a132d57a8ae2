/// <summary>
/// The tracking events of the iOS build: member k (from 0) is 1000000 + 1000 × k. Callers report an event by the
/// member's name as text.
/// </summary>
public enum IosSDKTrackId
{
    StartGame = 1000000,
    StartHotFix = 1001000,
    EndHotFix = 1002000,
    StartLoadRes = 1003000,
    EndLoadRes = 1004000,
    SDKInit = 1005000,
    SDKInitSuccess = 1006000,
    SDKInitFailed = 1007000,
    SDKLogin = 1008000,
    SDKLoginSuccess = 1009000,
    SDKLoginFailed = 1010000,
    GameServer = 1011000,
    GameGongGao = 1012000,
    GameCreate = 1013000,
    GameCreateSuccess = 1014000,
    GameInto = 1015000,
    GameYindao = 1016000,
    SDKPay = 1017000,
    ServerSDKPaySuccess = 1018000,
    ServerSDKPayFailed = 1019000,
    GameMoneyGet = 1020000,
    GameMoneyUse = 1021000,
    GameItemGet = 1022000,
    GameItemUse = 1023000,
    GameLvUp = 1024000,
    GameVipUp = 1025000,
    GameMainTask = 1026000,
    GameDungeon = 1027000,
    GameQuit = 1028000,
    GameChangeName = 1029000,
    ServerOpen = 1030000,
}
