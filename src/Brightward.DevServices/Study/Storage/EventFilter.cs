namespace Brightward.DevServices.Study.Storage;

/// <summary>
/// Export filter: exact user id and event name, and a time range over the event's own UTC time (the receipt time
/// when the document's time was unreadable). <see cref="FromUtc"/> is inclusive, <see cref="ToUtc"/> exclusive.
/// </summary>
public sealed record EventFilter(string? UserId, string? EventSubtype, string? FromUtc, string? ToUtc)
{
    public static readonly EventFilter All = new(null, null, null, null);
}
