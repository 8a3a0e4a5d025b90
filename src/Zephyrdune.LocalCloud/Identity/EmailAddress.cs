using System.Net.Mail;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>The address of an e-mail text, in the one form the codes and accounts are kept under.</summary>
public static class EmailAddress
{
    /// <summary>Longest address a mail system delivers to.</summary>
    public const int MaxLength = 254;

    /// <summary>The lower-case address (a display name with the address in angle brackets is accepted); null when it is not one.</summary>
    public static string? Normalise(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2 * MaxLength || text.Any(char.IsControl))
        {
            return null;
        }
        // The parser takes a list ("Bob <bob@x.com>, eve@y.com") as one of its addresses: a text naming more than one is refused.
        if (text.Count(c => c == '@') != 1 || !MailAddress.TryCreate(text.Trim(), out var address))
        {
            return null;
        }
        var plain = address.Address.ToLowerInvariant();
        var at = plain.LastIndexOf('@');
        // The parser takes "a@b" and "a@[1.2.3.4]"; a deliverable host name has a dot and no bracket.
        if (plain.Length > MaxLength || at <= 0 || plain.IndexOf('.', at) < 0 || plain.Contains('[') || plain.EndsWith('.'))
        {
            return null;
        }
        return plain;
    }
}
