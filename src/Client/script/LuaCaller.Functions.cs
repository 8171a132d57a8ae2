using Engine;
using LuaBinding;

/// <summary>The global functions of the scripts, bound in a fixed order, and one <c>Call…</c> per function.</summary>
public sealed partial class LuaCaller
{
    private LuaFunctionHandle? _gameStart, _gameFixedUpdate, _gameUpdate, _gameLateUpdate, _gameOnFocus, _gameOnPause,
        _gameQuit, _gameSceneLoaded, _backKeyCode;
    private LuaFunctionHandle? _sessionStateChanged, _reconnect, _webRequest, _webRequestFailed;
    private LuaFunctionHandle? _resRelease, _luaException, _sdkLogin, _sdkLogout, _sdkPaySuccess;

    private void Bind(LuaState ls)
    {
        // Lifecycle
        _gameStart = ls.GetFunction("_G.Start");
        _gameFixedUpdate = ls.GetFunction("_G.FixedUpdate");
        _gameUpdate = ls.GetFunction("_G.Update");
        _gameLateUpdate = ls.GetFunction("_G.LateUpdate");
        _gameOnFocus = ls.GetFunction("_G.OnApplicationFocus");
        _gameOnPause = ls.GetFunction("_G.OnApplicationPause");
        _gameQuit = ls.GetFunction("_G.OnApplicationQuit");
        _gameSceneLoaded = ls.GetFunction("_G.OnSceneLoaded");
        _backKeyCode = ls.GetFunction("_G.OnBackKeyCode");
        // Network
        _sessionStateChanged = ls.GetFunction("_G.OnSessionStateChanged");
        _reconnect = ls.GetFunction("_G.Reconnect");
        _webRequest = ls.GetFunction("_G.OnReceiveMessageByHttp");
        _webRequestFailed = ls.GetFunction("_G.OnReceiveMessageByHttpFailed");
        // Others
        _resRelease = ls.GetFunction("_G.OnResRelease");
        _luaException = ls.GetFunction("_G.OnLuaException");
        _sdkLogin = ls.GetFunction("_G.OnSDKLogin");
        _sdkLogout = ls.GetFunction("_G.OnSDKLogout");
        _sdkPaySuccess = ls.GetFunction("_G.OnSDKPaySuccess");
    }

    private void ClearHandles()
    {
        _gameStart = _gameFixedUpdate = _gameUpdate = _gameLateUpdate = _gameOnFocus = _gameOnPause = null;
        _gameQuit = _gameSceneLoaded = _backKeyCode = null;
        _sessionStateChanged = _reconnect = _webRequest = _webRequestFailed = null;
        _resRelease = _luaException = _sdkLogin = _sdkLogout = _sdkPaySuccess = null;
    }

    public void CallGameStart() => _gameStart?.Call();

    public void CallGameFixedUpdate() => _gameFixedUpdate?.Call();

    public void CallGameUpdate() => _gameUpdate?.Call();

    public void CallGameLateUpdate() => _gameLateUpdate?.Call();

    public void CallGameOnFocus(bool hasFocus) => _gameOnFocus?.Call(hasFocus);

    public void CallGameOnPause(bool pauseStatus) => _gameOnPause?.Call(pauseStatus);

    public void CallGameQuit() => _gameQuit?.Call();

    public void CallGameSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_gameSceneLoaded is not { IsAlive: true } fn) return;
        fn.BeginPCall();
        fn.Push(scene);
        fn.PushEnum(mode);
        fn.PCall();
        fn.EndPCall();
    }

    public void CallBackKeyCode() => _backKeyCode?.Call();

    public void CallGameSessionStateChanged(int state) => _sessionStateChanged?.Call((long)state);

    public void CallGameReconnect() => _reconnect?.Call();

    public void CallWebRequest(string str) => _webRequest?.Call(str);

    public void CallWebRequestFailed(string str) => _webRequestFailed?.Call(str);

    public void CallLuaResRelaese() => _resRelease?.Call();

    public void CallLuaException(string msg) => _luaException?.Call(msg);

    public void CallSDKLogin(string str) => _sdkLogin?.Call(str);

    public void CallSDKLogout(string str) => _sdkLogout?.Call(str);

    public void CallSDKPaySuccess(string str) => _sdkPaySuccess?.Call(str);
}
