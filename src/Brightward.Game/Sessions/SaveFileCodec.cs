namespace Brightward.Game.Sessions;

/// <summary>
/// Encodes and decodes the save file: one <see cref="SerializedSaveData"/> record in the MS-NRBF binary format.
/// Writing is our own byte-exact encoder; reading goes through the platform's safe NRBF decoder, never through a
/// type-instantiating formatter.
/// </summary>
public static partial class SaveFileCodec
{
    /// <summary>Class name written into the file and expected when reading (without any namespace).</summary>
    public const string ClassName = "SerializedSaveData";

    public const string TimesMemberName = "PushNotificationTimes";
    public const string TokenMemberName = "RefreshToken";

    /// <summary>
    /// Largest reminder array accepted. We write one entry per weekday; a much longer array is not a file of ours,
    /// and refusing it keeps a hostile file from making us allocate much.
    /// </summary>
    public const int MaxTimesLength = 1024;

    // DateTime values carry the tick count in the low 62 bits and the kind in the top two.
    private const int KindShift = 62;

    // Object ids in order of first encounter: the class, the library, the array, the token string.
    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int ArrayId = 3;
    private const int TokenId = 4;
}
