namespace Zephyrdune.LocalCloud.Identity;

/// <summary>One mail the identity service sent to an address.</summary>
public sealed record MailMessage(string To, string Subject, string Text, string Code, DateTimeOffset SentAt);
