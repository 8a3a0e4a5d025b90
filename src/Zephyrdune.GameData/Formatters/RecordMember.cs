using System.Text;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes one member's value of a record.</summary>
public delegate void MemberWriter<in T>(ref MessagePackWriter writer, T record, MessagePackSerializerOptions options);

/// <summary>Reads one member's value into a record.</summary>
public delegate void MemberReader<in T>(ref MessagePackReader reader, T record, MessagePackSerializerOptions options);

/// <summary>One serialized member of a record: its key, ready-encoded, and how its value is written and read.</summary>
public sealed class RecordMember<T>
{
    internal RecordMember(string name, MemberWriter<T> write, MemberReader<T> read)
    {
        Name = name;
        NameBytes = Encoding.UTF8.GetBytes(name);
        if (NameBytes.Length > 31)
        {
            throw new ArgumentException($"Member name \"{name}\" is longer than a fixstr.", nameof(name));
        }

        EncodedKey = [(byte)(0xA0 | NameBytes.Length), .. NameBytes];
        Write = write;
        Read = read;
    }

    /// <summary>The member name, which is its key.</summary>
    public string Name { get; }

    internal byte[] NameBytes { get; }

    internal byte[] EncodedKey { get; }

    internal MemberWriter<T> Write { get; }

    internal MemberReader<T> Read { get; }
}
