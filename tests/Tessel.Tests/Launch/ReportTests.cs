/*
 * Checks how the Report component turns logged exceptions into something visible outside the
 * engine. In test mode an exception becomes a toast; otherwise it goes out as an analytics event
 * and a native record. The tests feed it through HandleLog, the engine's Log or HandleException,
 * then read the calls that the phone fixture recorded.
 */
using Tessel.Device;
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Tests.Native;

namespace Tessel.Tests.Launch;

public sealed class ReportTests
{
    /// <summary>
    /// Only the first colon splits, so later ones stay in the text, and both parts are trimmed.
    /// Without a colon the whole message becomes the text and the name falls back to "Exception".
    /// </summary>
    [Theory]
    [InlineData("NullReferenceException: Object reference: not set", "NullReferenceException", "Object reference: not set")]
    [InlineData("  Boom  :   text  ", "Boom", "text")]
    [InlineData("no colon here", "Exception", "no colon here")]
    [InlineData("", "Exception", "")]
    public void MessagesSplitAtTheFirstColon(string message, string name, string text) =>
        Assert.Equal((name, text), Report.getMessageParts(message));

    /// <summary>
    /// Steps one frame so that the component has started before a test uses it. The caller owns the
    /// fixture and has to dispose of it.
    /// </summary>
    static (PhoneFixture F, Report R) Started(bool testMode)
    {
        var f = new PhoneFixture(new DeviceProfile { TestMode = testMode });
        var r = new SceneObject("Report", f.Engine).AddComponent<Report>();
        f.Host.Step();
        return (f, r);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(500)]
    public void OutsideTestModeAnExceptionGoesOutAsAnEventAndANativeRecord(int traceLength)
    {
        var (f, r) = Started(testMode: false);
        using var _ = f;
        var trace = new string('t', traceLength);
        r.HandleLog("IOException: disk gone", trace, LogType.Exception);
        var ev = f.Of("sendEventByMap").Single();
        Assert.Equal("exception", ev.Args[0]);
        // The event carries at most 99 characters of the trace: 30 pass whole, 500 are cut to 99.
        // The native record below gets the full trace.
        Assert.Equal(trace[..Math.Min(99, traceLength)], ev.MapArg(1).Single(kv => kv.Key == "stackTrace").Value);
        Assert.Equal(["IOException", "disk gone", trace], f.Of("recordEngineException").Single().Args);
        Assert.Empty(f.Of("makeToast"));
    }

    [Fact]
    public void InTestModeAnExceptionIsAToastAndOtherLogTypesAreIgnored()
    {
        var (f, _) = Started(testMode: true);
        using var __ = f;
        // These go through Log, so the test also covers Report's subscription to it. Single would
        // fail if the error or the warning raised a toast too.
        Log.Warning("just a warning");
        Log.Error("an error");
        Log.Info("info");
        Log.Exception(new InvalidOperationException("bad state"));
        var toast = (string)f.Of("makeToast").Single().Args[0]!;
        Assert.StartsWith("InvalidOperationException: bad state\n", toast);
        Assert.True(f.Phone.Screen.IsShowing(OverlayKind.Toast));
        Assert.Empty(f.Of("sendEventByMap"));
    }

    [Fact]
    public void AnExceptionOnAWorkerThreadIsReportedOnTheMainThread()
    {
        var (f, r) = Started(testMode: false);
        using var _ = f;
        var worker = new Thread(() => r.HandleException(null, new UnhandledExceptionEventArgs(new FormatException("bad zip"), false)));
        worker.Start();
        // After the join the handler has surely returned, so the empty list shows that the report
        // was queued, and the next frame delivers it.
        worker.Join();
        Assert.Empty(f.Of("recordEngineException"));
        f.Host.Step();
        // The exception's message goes in, without its type: no colon, so the name is "Exception".
        Assert.Equal(["Exception", "bad zip"], f.Of("recordEngineException").Single().Args.Take(2));
    }
}
