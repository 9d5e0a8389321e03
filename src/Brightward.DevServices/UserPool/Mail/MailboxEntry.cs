namespace Brightward.DevServices.UserPool.Mail;

/// <summary>One code "sent" by the pool.</summary>
public sealed record MailboxEntry(DateTimeOffset Time, string Address, string Purpose, string Code);
