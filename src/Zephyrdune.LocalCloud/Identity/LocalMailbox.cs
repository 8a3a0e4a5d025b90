using System.Collections.Concurrent;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>The mail sent by the identity service, kept in memory per address (newest first) in place of a mail server.</summary>
public sealed class LocalMailbox
{
    private const int KeptPerAddress = 20;
    private readonly ConcurrentDictionary<string, List<MailMessage>> _boxes = new(StringComparer.Ordinal);

    public void Deliver(MailMessage message)
    {
        var box = _boxes.GetOrAdd(message.To, _ => []);
        lock (box)
        {
            box.Insert(0, message);
            if (box.Count > KeptPerAddress)
            {
                box.RemoveRange(KeptPerAddress, box.Count - KeptPerAddress);
            }
        }
    }

    /// <summary>The messages sent to a normalised address, newest first.</summary>
    public IReadOnlyList<MailMessage> For(string address)
    {
        if (!_boxes.TryGetValue(address, out var box))
        {
            return [];
        }
        lock (box)
        {
            return [.. box];
        }
    }
}
