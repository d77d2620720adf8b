namespace DiceTrail.Client.Replay;

/// <summary>
/// The replay file format, little-endian throughout:
/// the magic "DTREPLAY", a u16 format version, then the header (i64 start as Unix milliseconds,
/// i32 local user id, text nickname, i32 character, i32 host user id, u8 match size; a text is a
/// u16 byte count and its UTF-8 bytes), then one record per message: u8 kind 1, u32 milliseconds
/// since the start, u16 byte count and the packet as received (its own 4-byte header included).
/// Records are appended whole as the match goes, so a file cut by a crash ends on a whole record.
/// </summary>
public static class ReplayFile
{
    public static ReadOnlySpan<byte> Magic => "DTREPLAY"u8;

    /// <summary>The format this build writes, and the newest it reads.</summary>
    public const ushort Version = 1;

    public const byte MessageRecord = 1;

    /// <summary>The longest nickname a header may hold, in bytes.</summary>
    public const int MaxTextBytes = 256;

    /// <summary>
    /// The largest file read: far above any match (a long match is a few thousand short
    /// messages), and a bound on what a file from elsewhere can make the app allocate.
    /// </summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>The file name ending of replays.</summary>
    public const string Extension = ".dtreplay";
}
