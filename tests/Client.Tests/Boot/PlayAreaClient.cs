using System.Numerics;
using Engine;

namespace Client.Tests.Boot;

/// <summary>
/// The sample game booted against the development hosts and logged in, with a hand on its Lua runtime and
/// on the play area's scene objects.
/// </summary>
internal sealed class PlayAreaClient : IDisposable
{
    public const string TutorialKey = "tutorial.play_area.done";

    public PlayAreaClient()
    {
        Client = new BootedClient(Install, nativeSide: true);
        try
        {
            Client.Boot();
            Player = new SampleGamePlayer(Client);
            WaitForLogin(1);
        }
        catch
        {
            // A boot that does not reach the lobby must not leave its engine running for the next test.
            Dispose();
            throw;
        }
    }

    public BootedClient Client { get; }

    public SampleGamePlayer Player { get; } = null!;

    public HeadlessEngine Engine => Client.Engine;

    /// <summary>The game's scripts, protocol and templates as the sample ships them.</summary>
    public static void Install(Assets.Tests.GameFolder game) => SampleGamePlayer.Install(game);

    public int Logins => Client.Logins;

    /// <summary>Logs in through the SDK and the server list (again, after a restart) until the lobby shows.</summary>
    public void WaitForLogin(int count)
    {
        if (Logins < count) Player.EnterLobby();
        Client.RunUntil(() => Logins >= count, "login reply " + count);
    }

    /// <summary>The server's rewards the play area has shown, as "spot item xamount".</summary>
    public List<string> Rewards => Client.Lines.Where(l => l.StartsWith("PLAY REWARD ", StringComparison.Ordinal)).Select(l => l["PLAY REWARD ".Length..]).ToList();

    public object? Lua(string code) => LuaCaller.Instance.LuaState!.DoString(code, "test.lua");

    public T Lua<T>(string code) => (T)Convert.ChangeType(Lua(code)!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);

    public SceneObject? Area => SceneObject.Find("City");

    public SceneObject Map => Area!.FindChild("Map")!;

    public SceneObject Spot(int n) => Map.FindChild("Spots/Spot" + n)!;

    public SceneObject Marker => Map.FindChild("Marker")!;

    public void OpenPlayArea()
    {
        Lua("require('Game.App').Show('PlayArea')");
        Client.RunUntil(() => Area is not null, "the play area");
        Engine.Steps(2);
    }

    public void ClosePlayArea()
    {
        Lua("require('Game.PlayArea').Close()");
        Engine.Steps(2);
    }

    public void SkipTutorial() => Preferences.SetInt(TutorialKey, 1);

    public Camera LineCamera => Area!.FindChild("Cameras/LineCamera")!.GetComponent<Camera>()!;

    /// <summary>Where an element of the map is on the screen, in pixels.</summary>
    public Vector2 ScreenPoint(SceneObject obj)
    {
        Vector3 p = LineCamera.WorldToScreenPoint(obj.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where an element's pivot is in its parent (the map's centre is 0, 0).</summary>
    public Vector2 LocalPoint(SceneObject obj) => new(obj.RectTransform!.LocalPivotPosition.X, obj.RectTransform.LocalPivotPosition.Y);

    /// <summary>Line segments drawn in the last frame, over every pass.</summary>
    public int DrawnLineSegments => Engine.Renderer.LastFrame.Passes.Sum(p => p.Lines.Count);

    public string? Toast
    {
        get
        {
            SceneObject toast = Map.FindChild("HUD/Toast")!;
            return toast.ActiveSelf ? toast.FindChild("Text")!.GetComponent<TextLabel>()!.Text : null;
        }
    }

    public bool TutorialShown => Area?.FindChild("Map/Guide")?.ActiveSelf ?? false;

    public AudioMgr Audio => SceneObject.Find("GameServices")!.GetComponent<AudioMgr>()!;

    public void Dispose()
    {
        // The pools outlive a boot (only a restart drops them); their objects belong to this engine.
        PoolManager.Instance?.Dispose();
        Client.Dispose();
    }
}
