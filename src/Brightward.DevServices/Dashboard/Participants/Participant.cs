namespace Brightward.DevServices.Dashboard.Participants;

/// <summary>
/// A participant as the study team knows them: the study code shown everywhere instead of the pool's user id,
/// whether they are a pilot or test participant (left out of figures and exports by default), and any withdrawal.
/// </summary>
public sealed record Participant(
    string UserId, string Code, bool Pilot, string FirstSeen, string? WithdrawnAt, string? WithdrawnBy, string? WithdrawalData)
{
    public bool Withdrawn => WithdrawnAt is not null;

    /// <summary>Counted in the study's figures: neither a pilot nor withdrawn.</summary>
    public bool Counts => !Pilot && !Withdrawn;
}
