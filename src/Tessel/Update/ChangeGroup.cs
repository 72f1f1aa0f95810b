namespace Tessel.Update;

/// <summary>The changed files of one check in flight in the group downloader, with their outcome.</summary>
sealed class ChangeGroup
{
    public bool Loaded, Failed;
    public bool Done => Loaded || Failed;
    public bool Cancelled;

    public void Cancel()
    {
        Cancelled = true;
        if (DownloadSingleFiles.IsInited()) DownloadSingleFiles.Instance.DisposeAll();
    }
}
