using Tessel.Engine;
using Tessel.Script;

namespace Tessel.Update;

/// <summary>
/// Downloads groups of small files in parallel: at most <see cref="maxLoadingCount"/> at a time, one new start per
/// frame, each fetched whole into memory and written to its local file by an <see cref="Item"/>.
/// </summary>
public sealed partial class DownloadSingleFiles : Service<DownloadSingleFiles>
{
    /// <summary>Most transfers at the same time; clamped to 1..10 when the downloader is created.</summary>
    public int maxLoadingCount = 10;

    /// <summary>Kept for the scripts; not read.</summary>
    [ScriptCompatibility]
    public bool debug = true;

    /// <summary>Seconds without a byte after which a transfer fails; 0 never.</summary>
    public float stallSeconds = 10f;

    readonly List<Asset> _allAssets = new();
    readonly List<Item> _currItems = new();

    /// <summary>Downloads waiting to start, first in, first out.</summary>
    public int PendingCount => _allAssets.Count;

    /// <summary>Downloads in the running list.</summary>
    public int RunningCount => _currItems.Count;

    /// <summary>True when a downloader exists in the engine on this thread.</summary>
    public static new bool IsInited() => Service<DownloadSingleFiles>.IsInited;

    protected override void OnServiceCreate()
    {
        SceneObject.Name = "[DownloadManager]";
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 10);
    }

    /// <summary>
    /// Queues every asset of <paramref name="group"/>; reports progress after each file, <paramref name="onLoaded"/>
    /// once all arrived, or <paramref name="onLoadFailed"/> once at the first failure, after which the group is silent.
    /// </summary>
    public void LoadGroup(Asset[] group, Action<Asset[]>? onLoaded, Action<Asset[]>? onLoadFailed, Action<Asset[], float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        int remaining = group.Length;
        bool failed = false;
        foreach (var asset in group)
        {
            asset.onComplete = _ =>
            {
                if (failed) return;
                remaining--;
                onProgress?.Invoke(group, 1f - (float)remaining / group.Length);
                if (remaining == 0) onLoaded?.Invoke(group);
            };
            asset.onError = () =>
            {
                if (failed) return;
                remaining--;
                failed = true;
                var report = onLoadFailed;
                onLoadFailed = null;
                report?.Invoke(group);
            };
            LoadAsset(asset);
        }
    }

    /// <summary>Queues one download.</summary>
    public void LoadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _allAssets.Add(asset);
    }

    protected override void OnUpdate()
    {
        for (int i = _currItems.Count - 1; i >= 0; i--)
        {
            var item = _currItems[i];
            if (item == null || item.IsDestroyed || item.IsDestroyPending) { _currItems.RemoveAt(i); continue; }
            if (item.isComplete)
            {
                _currItems.RemoveAt(i);
                DestroyNow(item.SceneObject);
            }
        }
        if (_currItems.Count < maxLoadingCount && _allAssets.Count > 0)
        {
            var asset = _allAssets[0];
            _allAssets.RemoveAt(0);
            var obj = new SceneObject("Item", SceneObject.Engine);
            obj.Transform.SetParent(Transform, keepWorldPlacement: false);
            var item = obj.AddComponent<Item>();
            _currItems.Add(item);
            item.StartDownload(asset);
        }
    }

    /// <summary>Cancels every download: clears the queue and destroys the items, which stop their transfers.</summary>
    public void DisposeAll()
    {
        StopAllTasks();
        _allAssets.Clear();
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).SceneObject;
            // Stopped now, so no transfer of the cancelled group reports anything in the rest of this frame.
            child.GetComponent<Item>()?.StopDownload();
            Destroy(child);
        }
    }
}
