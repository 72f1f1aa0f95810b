using Tessel.Engine;

namespace Tessel.Update;

public sealed partial class DownloadSingleFiles
{
    /// <summary>One running download of the group downloader, on a child object named "Item".</summary>
    public sealed class Item : Component
    {
        Asset? _asset;
        SimpleDownload? _downloader;
        bool _isComplete;
        TaskHandle? _task;

        /// <summary>The download this item serves.</summary>
        public Asset? asset => _asset;

        /// <summary>True after a successful write.</summary>
        public bool isComplete => _isComplete;

        /// <summary>Starts fetching <paramref name="a"/>.</summary>
        public void StartDownload(Asset a)
        {
            _asset = a;
            _isComplete = false;
            Log.Info("DownloadSingleFiles>> start load:" + a.LocalFile);
            // Whatever goes wrong in the item, its group hears of it, or the check would wait for it for ever.
            _task = StartTask(OperationGuard.Run(Run(a), e =>
            {
                Log.Error("DownloadSingleFiles>> error:" + a.LocalFile);
                Log.Warning("DownloadSingleFiles>> " + e.GetType().Name + ": " + e.Message);
                if (_asset == a) a.onError?.Invoke();
            }));
        }

        IEnumerator<object?> Run(Asset a)
        {
            var owner = Transform.Parent?.SceneObject.GetComponent<DownloadSingleFiles>();
            float stall = owner?.stallSeconds ?? 0f;
            _downloader = new SimpleDownload(a.WebUrl, stall > 0 ? TimeSpan.FromSeconds(stall) : TimeSpan.Zero);
            yield return _downloader;
            var d = _downloader;
            if (d == null || _asset != a) yield break;
            if (d.isError)
            {
                Log.Error("DownloadSingleFiles>> error:" + a.LocalFile);
                a.onError?.Invoke();
                yield break;
            }
            if (a.ExpectedMd5 is { Length: > 0 } expected)
            {
                var got = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(d.Data));
                if (!string.Equals(got, expected, StringComparison.OrdinalIgnoreCase))
                {
                    Log.Error("DownloadSingleFiles>> error:" + a.LocalFile);
                    Log.Warning("DownloadSingleFiles>> " + a.WebUrl + " has MD5 " + got + ", its list says " + expected);
                    a.onError?.Invoke();
                    yield break;
                }
            }
            try
            {
                var dir = Path.GetDirectoryName(a.LocalFile);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // An empty body is written too, so an older file of that name never stands in for it.
                SafeFile.WriteAllBytes(a.LocalFile, d.Data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("DownloadSingleFiles>> error:" + a.LocalFile);
                Log.Warning("DownloadSingleFiles>> " + e.Message);
                a.onError?.Invoke();
                yield break;
            }
            a.onComplete?.Invoke(a);
            Log.Info("DownloadSingleFiles>> success:" + a.LocalFile);
            _isComplete = true;
        }

        /// <summary>Stops the transfer and forgets the asset.</summary>
        public void StopDownload()
        {
            if (_task != null) { StopTask(_task); _task = null; }
            _downloader?.Dispose();
            _downloader = null;
            _asset = null;
        }

        protected override void OnDestroy() => StopDownload();
    }
}
