using Tessel.Engine;
using Tessel.Engine.Web;
using Tessel.Launch;

namespace Tessel.Update;

// First-run unpacking, started by the facade and done by FirstRunUnpacker.
public sealed partial class AppUpdateAndDownloader
{
    // ---- first-run unpacking ----

    /// <summary>Unpacks the packages of the read-only asset directory when the build's are newer than those installed, then reports completion of "mainapp".</summary>
    public void InitGame()
    {
        var op = new UpdateOperation(nameof(InitGame), MAINAPP, AppConst.wrapVersion, null);
        if (SceneObject.Engine.Settings.Platform == Platform.Editor && OperatingSystem.IsMacOS())
        {
            Complete(op);
            return;
        }
        try { RollBackIfLastStartFailed(); }
        catch (Exception e) { Log.Error(OperationGuard.Describe("RollBackIfLastStartFailed", MAINAPP, e)); }
        _side.Add(op);
        // Whatever goes wrong, the launch goes on: completion is the only report of first-run unpacking.
        Run(op, OnExtractResource(op), () => Complete(op));
    }

    FirstRunUnpacker? _firstRun;

    // The task of first-run unpacking.
    IEnumerator<object?> OnExtractResource(UpdateOperation op) => (_firstRun ??= new FirstRunUnpacker(this, SceneObject.Engine)).Run(op);
}
