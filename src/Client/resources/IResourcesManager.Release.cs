using System.Collections;
using System.Text;
using Engine;

public sealed partial class IResourcesManager
{
    /// <summary>
    /// At the end of this frame, queues the records of <paramref name="uiName"/> for freeing, last loaded
    /// first: all of them for <see cref="ReleaseType.release"/> (1), all but the window instances for any
    /// other number; the key goes when nothing stays under it.
    /// </summary>
    public void ReleaseUI(string uiName, int releaseType)
    {
        ArgumentNullException.ThrowIfNull(uiName);
        StartRoutine(ReleaseAtEndOfFrame(uiName, releaseType));
    }

    private IEnumerator ReleaseAtEndOfFrame(string uiName, int releaseType)
    {
        yield return WaitEndOfFrame.Instance;
        if (!_resLoad.TryGetValue(uiName, out List<Res>? list)) yield break;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Res res = list[i];
            if (releaseType != (int)ReleaseType.release && res.type == ResType.ui) continue;
            _unUesd.Enqueue(res);
            list.RemoveAt(i);
        }
        if (list.Count == 0) _resLoad.Remove(uiName);
    }

    /// <summary>
    /// Frees every recorded load now (destroying the instances that still exist) and from then on lets
    /// the release queue drain one record a frame. The queue and the script code are left alone.
    /// </summary>
    public void ReleaseAllRes()
    {
        ReleaseAll = true;
        foreach (List<Res> list in _resLoad.Values)
            foreach (Res res in list) Free(res);
        _resLoad.Clear();
    }

    /// <summary>Stores the scripts' table; nothing in the client reads it.</summary>
    public void SetUIList(Dictionary<string, int> _dic) => _uiList = _dic ?? new Dictionary<string, int>();

    /// <summary>Writes one log entry per owner key: the key and its record count, then each record whose object still exists.</summary>
    public void DebugRes()
    {
        var text = new StringBuilder();
        foreach ((string key, List<Res> list) in _resLoad)
        {
            text.Clear();
            text.Append(key).Append("     ").Append(list.Count);
            foreach (Res res in list)
            {
                if (res.obj is not EngineObject obj || obj.IsDestroyed) continue;
                text.Append('\n').Append(res.type.ToString()).Append("     ").Append(obj.Name);
            }
            Log.Info(text.ToString());
        }
    }
}
