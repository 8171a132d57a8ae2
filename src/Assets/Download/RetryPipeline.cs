using System.Net.Http;
using Engine;
using Polly;
using Polly.Retry;

namespace Assets.Download;

/// <summary>Retries of one file's transfer: exponential backoff with jitter, transient failures only.</summary>
internal static class RetryPipeline
{
    public static readonly ResiliencePropertyKey<string> FileName = new("Assets.Download.FileName");

    public static ResiliencePipeline Create(DownloadSettings settings)
    {
        if (settings.MaxRetries == 0) return ResiliencePipeline.Empty;
        return new ResiliencePipelineBuilder()
            .AddRetry(new RetryStrategyOptions
            {
                MaxRetryAttempts = settings.MaxRetries,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = settings.RetryDelay,
                MaxDelay = settings.MaxRetryDelay,
                ShouldHandle = args => ValueTask.FromResult(
                    !args.Context.CancellationToken.IsCancellationRequested && IsTransient(args.Outcome.Exception)),
                OnRetry = args =>
                {
                    string name = args.Context.Properties.GetValue(FileName, "?");
                    Log.Warning("Retrying the download of '" + name + "' (attempt " + (args.AttemptNumber + 2) + ") in "
                        + args.RetryDelay.TotalMilliseconds.ToString("0") + " ms: " + args.Outcome.Exception?.Message);
                    return default;
                },
            })
            .Build();
    }

    /// <summary>Dropped connections, timeouts and answers the server may not give next time.</summary>
    internal static bool IsTransient(Exception? error) => error switch
    {
        DownloadException d => d.Transient,
        HttpRequestException => true,
        IOException => true,
        TimeoutException => true,
        _ => false,
    };
}
