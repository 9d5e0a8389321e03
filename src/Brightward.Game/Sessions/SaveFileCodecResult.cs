namespace Brightward.Game.Sessions;

/// <summary>
/// Outcome of reading a save file: the record, or a one-line reason fit for the log. The reason never quotes the
/// token.
/// </summary>
public sealed class SaveFileCodecResult
{
    private SaveFileCodecResult(SerializedSaveData? data, string? error)
    {
        Data = data;
        Error = error;
    }

    public SerializedSaveData? Data { get; }

    public string? Error { get; }

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Data))]
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(false, nameof(Error))]
    public bool Succeeded => Data is not null;

    public static SaveFileCodecResult Success(SerializedSaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new SaveFileCodecResult(data, null);
    }

    public static SaveFileCodecResult Failure(string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(error);
        return new SaveFileCodecResult(null, error);
    }
}
