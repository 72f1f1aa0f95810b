namespace Tessel.Engine.Resources;

/// <summary>A load from the resource folder that completes on a later frame; tasks yield it.</summary>
public sealed class ResourceRequest : WaitObject
{
    readonly TaskCompletionSource<object?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal ResourceRequest(string path) => Path = path;

    /// <summary>The resource path asked for.</summary>
    public string Path { get; }

    /// <summary>True once the load has ended.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The asset, or null when there is none at the path.</summary>
    public object? Asset { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Completes with the asset (or null).</summary>
    public Task<object?> Completion => _done.Task;

    internal void Complete(object? asset)
    {
        if (IsDone) return;
        Asset = asset;
        IsDone = true;
        _done.TrySetResult(asset);
    }
}
