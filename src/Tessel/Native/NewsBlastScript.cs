using A = Tessel.Native.ZebInternalAdapter;
using Tessel.Script;

namespace Tessel.Native;

/// <summary>Starts the native news blast screen.</summary>
public sealed class NewsBlastScript
{
    static bool Device => NativeSdk.IsDevice;

    /// <summary>Registers the receiver of the news blast's answers.</summary>
    public void SetReceiverNameForNB(string receiverName) { if (Device) A.Instance.Call(A.kSetReceiverName, receiverName); }
    /// <summary>Starts the news blast; the argument is not used.</summary>
    public void StartNews(bool isDebugMode) { if (Device) A.Instance.Call(A.kDoNewsBlast); }
    /// <summary>Does nothing.</summary>
    [ScriptCompatibility]
    public void CancelShowNewsBlast() { }
}
