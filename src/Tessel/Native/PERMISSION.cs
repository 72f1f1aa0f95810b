/*
 * Gives each permission a bit of its own, so members join with | into one request value without
 * overlapping; 0 has no name and holds no permission.
 */
namespace Tessel.Native;

/// <summary>Android runtime permissions as 64-bit flags; several may be combined in one request.</summary>
[Flags]
public enum PERMISSION : long
{
    kReadCalendar = 1L << 0,
    kWriteCalendar = 1L << 1,
    kCamera = 1L << 2,
    kReadContacts = 1L << 3,
    kWriteContacts = 1L << 4,
    kGetAccounts = 1L << 5,
    kAccessFineLocation = 1L << 6,
    kAccessCoraseLocation = 1L << 7,
    /// <summary>
    /// Bit 8 is 256, so kCamera | kRecordAudio gives 4 + 256 = 260.
    /// </summary>
    kRecordAudio = 1L << 8,
    kReadPhoneState = 1L << 9,
    kCallPhone = 1L << 10,
    kReadCallLog = 1L << 11,
    kWriteCallLog = 1L << 12,
    kAddVoicemail = 1L << 13,
    kUseSIP = 1L << 14,
    kProcessOutgoingCalls = 1L << 15,
    kBodySensors = 1L << 16,
    kSendSMS = 1L << 17,
    kReadSMS = 1L << 18,
    kReceiveSMS = 1L << 19,
    kReceiveWapPush = 1L << 20,
    kReceiveMMS = 1L << 21,
    kReadExternalStorage = 1L << 22,
    /// <summary>
    /// The highest bit used here; a further flag needs an unused bit, and the 1L, because an int
    /// shift count wraps at 32.
    /// </summary>
    kWriteExternalStorage = 1L << 23,
}
