namespace Tessel.Native;

/// <summary>Analytics back ends, as bit flags for <see cref="AnalyticsSDKScript.StartSession"/>.</summary>
[Flags]
public enum AnalyticsType
{
    AT_UNKNOWN = 0,
    AT_FLURRY = 1,
    AT_NATIVE = 2,
    AT_GOOGLE = 4,
    AT_QUANTCAST = 8,
}
