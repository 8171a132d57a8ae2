using System.Collections;
using Assets;
using Assets.Download;
using Engine;

// The check and the downloads, with their failure boxes.
public sealed partial class CheckUpdateScreen
{
    private static AssetPackage Package => AssetPackage.Current
        ?? throw new InvalidOperationException("Failed to check for updates: the engine has no asset package.");

    protected override void OnUpdate()
    {
        if (AssetPackage.Current is { IsAnyDownloadWorking: true }) ShowProgress();
    }

    protected override void OnDestroyed()
    {
        Assets.UI.MessageBox.CloseAll();
        _background?.Release();
        _background = null;
    }

    /// <summary>Loads the loading background chosen at boot into the background picture.</summary>
    public void InitBG()
    {
        if (_bg is null || BootState.Current.TexPath is not { } path) return;
        AssetHandle? handle = Package.Load<Texture>(path);
        if (handle?.AssetAs<Texture>() is { } texture)
        {
            _background?.Release();
            _background = handle;
            _bg.Texture = texture;
            _bg.Color = Color.White;
        }
        else
        {
            handle?.Release();
        }
    }

    public void ShowProgress()
    {
        AssetPackage package = Package;
        long done = package.BytesDownloaded, size = package.TotalDownloadSize;
        float share = size > 0 ? (float)done / size : 0f;
        switch (_type)
        {
            case DownloadType.update:
                SetMessage(Assets.UI.ByteFormatter.Format(done) + "/" + Assets.UI.ByteFormatter.Format(size), share);
                break;
            case DownloadType.version:
                SetMessage(GlobalDefine.CSText[9], share);
                break;
            default:
                SetMessage(GlobalDefine.CSText[10], -1);
                break;
        }
    }

    /// <summary>Starts (or, from the retry button, restarts) the check.</summary>
    public void StartCheck()
    {
        if (Reduced)
        {
            TintBar(GlobalDefine.alpha0, showHandle: false);
            OnComplete();
            return;
        }
        TintBar(GlobalDefine.alpha1, showHandle: true);
        if (BootState.Current.IsHotfixOpen) BackgroundWork.Observe(CheckAsync(), "check for updates");
        else OnComplete();
    }

    private async Task CheckAsync()
    {
        SetMessage(GlobalDefine.CSText[6], 0);
        var check = new CheckUpdate(Package);
        check.Start();
        await check;
        if (IsDestroyed) return;
        if (check.Status == OperationStatus.Failed)
        {
            AskRetry(GlobalDefine.CSText[7], StartCheck);
            return;
        }
        SetMessage(GlobalDefine.CSText[6], 1);
        if (check.downloadSize < 1)
        {
            await QueryDownloadSizeAsync();
            return;
        }
        _type = DownloadType.version;
        DownloadAsync(check.DownloadAsync(), () => BackgroundWork.Observe(QueryDownloadSizeAsync(), "query the download size"));
    }

    private async Task QueryDownloadSizeAsync()
    {
        DownloadSizeQuery query = Package.QueryDownloadSize();
        await query;
        if (IsDestroyed) return;
        // A failed query reads as nothing to fetch: the game goes on with what it has.
        if (query.DownloadSize < 1)
        {
            OnComplete();
            return;
        }
        ReportDownloadStart();
        PackageDownload download = query.CreateDownload();
        download.Start();
        DownloadAsync(download, OnComplete);
        _type = DownloadType.update;
    }

    /// <summary>Waits for <paramref name="download"/>; a failure asks to retry its failed files or quit.</summary>
    public void DownloadAsync(PackageDownload download, Action? completed) => StartRoutine(Download(download, completed));

    private IEnumerator Download(PackageDownload download, Action? completed)
    {
        ShowProgress();
        while (!download.IsDone) yield return null;
        if (download.Status == DownloadStatus.Failed)
        {
            AskRetry(GlobalDefine.CSText[11], () =>
            {
                download.RetryFailed();
                DownloadAsync(download, completed);
            });
            yield break;
        }
        completed?.Invoke();
    }

    private static void AskRetry(string content, Action retry) =>
        MessageBox.Show(string.Empty, content, GlobalDefine.CSText[1], GlobalDefine.CSText[2], confirm =>
        {
            if (confirm) retry();
            else Application.Quit();
        });

    private void OnComplete()
    {
        if (isDownload) ReportDownloadEnd();
        _type = DownloadType.none;
        BootState.Current.ResVer = AssetPackage.Current?.ManifestVersion?.ToString() ?? "0";
        SetMessage(GlobalDefine.CSText[10], 0);
        UpdateVersion();
        Operation load = Scenes.LoadAsync("Game", LoadSceneMode.Single);
        load.Completed += op =>
        {
            if (!op.Succeeded) return;
            SceneObject.FindComponent<IGameStart>(includeInactive: true)?.DoStart();
        };
    }

    // norvale reports through the resource tracking of its controller; ebrindor on iOS as numbered events.
    private void ReportDownloadStart()
    {
        isDownload = true;
        ReportDownload(started: true);
    }

    private void ReportDownloadEnd()
    {
        isDownload = false;
        ReportDownload(started: false);
    }

    internal static void ReportDownload(bool started)
    {
        try
        {
            bool ios = BootState.Current.Platform == PlatformStr.ios;
            switch (BootState.Current.PlatformChannel)
            {
                case Config_Platform.norvale when !ios:
                    if (started) BootState.Current.Service<AndroidSDKController>()?.SDKTrackResourceStarted();
                    else BootState.Current.Service<AndroidSDKController>()?.SDKTrackResourceFinished();
                    break;
                case Config_Platform.norvale:
                    if (started) BootState.Current.Service<IosSDKController>()?.SDKTrackResourceStarted();
                    else BootState.Current.Service<IosSDKController>()?.SDKTrackResourceFinished();
                    break;
                case Config_Platform.ebrindor when ios:
                    BootState.Current.Service<IosSDKController>()?.SDKTracking(started ? nameof(IosSDKTrackId.StartHotFix) : nameof(IosSDKTrackId.EndHotFix), "0");
                    break;
            }
        }
        catch (NativeException ex)
        {
            // A report the SDK cannot take must not stop the update.
            Log.Error("Failed to report the download " + (started ? "start" : "end") + " to the SDK: " + ex.Message);
        }
    }
}
