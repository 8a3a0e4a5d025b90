using System.Buffers;
using System.Runtime.CompilerServices;

namespace MessagePack.Formatters.GameData;

/// <summary>
/// The record-map rule for one record type: a map of every member by name in declaration order, nil for null;
/// on reading, keys in any order, unknown or nil keys skipped with their values, later duplicates winning.
/// </summary>
public abstract class RecordFormatter<T> : IMessagePackFormatter<T?>
    where T : class, new()
{
    private readonly RecordMember<T>[] members;

    protected RecordFormatter(params RecordMember<T>[] members) => this.members = members;

    /// <summary>A 32-bit integer member: the shortest integer form out, any integer form that fits in.</summary>
    protected static RecordMember<T> Int(string name, Func<T, int> get, Action<T, int> set) => new(
        name,
        (ref MessagePackWriter w, T r, MessagePackSerializerOptions _) => w.Write(get(r)),
        (ref MessagePackReader rd, T r, MessagePackSerializerOptions _) => set(r, rd.ReadInt32()));

    /// <summary>A 64-bit integer member.</summary>
    protected static RecordMember<T> Long(string name, Func<T, long> get, Action<T, long> set) => new(
        name,
        (ref MessagePackWriter w, T r, MessagePackSerializerOptions _) => w.Write(get(r)),
        (ref MessagePackReader rd, T r, MessagePackSerializerOptions _) => set(r, rd.ReadInt64()));

    /// <summary>A boolean member.</summary>
    protected static RecordMember<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) => new(
        name,
        (ref MessagePackWriter w, T r, MessagePackSerializerOptions _) => w.Write(get(r)),
        (ref MessagePackReader rd, T r, MessagePackSerializerOptions _) => set(r, rd.ReadBoolean()));

    /// <summary>A 32-bit float member: always float32 out; float32, float64 or any integer in.</summary>
    protected static RecordMember<T> Float(string name, Func<T, float> get, Action<T, float> set) => new(
        name,
        (ref MessagePackWriter w, T r, MessagePackSerializerOptions _) => w.Write(get(r)),
        (ref MessagePackReader rd, T r, MessagePackSerializerOptions _) => set(r, rd.ReadSingle()));

    /// <summary>An enumeration member, travelling as its 32-bit integer value.</summary>
    protected static RecordMember<T> Enum<TEnum>(string name, Func<T, TEnum> get, Action<T, TEnum> set)
        where TEnum : struct, System.Enum
    {
        if (Unsafe.SizeOf<TEnum>() != sizeof(int))
        {
            throw new ArgumentException($"{typeof(TEnum).Name} is not backed by a 32-bit integer.");
        }

        return new(
            name,
            (ref MessagePackWriter w, T r, MessagePackSerializerOptions _) =>
            {
                var value = get(r);
                w.Write(Unsafe.As<TEnum, int>(ref value));
            },
            (ref MessagePackReader rd, T r, MessagePackSerializerOptions _) =>
            {
                var value = rd.ReadInt32();
                set(r, Unsafe.As<int, TEnum>(ref value));
            });
    }

    /// <summary>A member written and read by the formatter that the options' resolver gives for its type (texts, arrays, nested records).</summary>
    protected static RecordMember<T> Value<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        var formatter = new ResolvedFormatter<TValue>();
        return new(
            name,
            (ref MessagePackWriter w, T r, MessagePackSerializerOptions o) => formatter.Get(o).Serialize(ref w, get(r), o),
            (ref MessagePackReader rd, T r, MessagePackSerializerOptions o) => set(r, formatter.Get(o).Deserialize(ref rd, o)));
    }

    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteMapHeader(members.Length);
        foreach (var member in members)
        {
            writer.WriteRaw(member.EncodedKey);
            member.Write(ref writer, value, options);
        }
    }

    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        try
        {
            var count = reader.ReadMapHeader();
            var record = new T();
            for (var i = 0; i < count; i++)
            {
                var member = ReadKey(ref reader, i);
                if (member < 0)
                {
                    reader.Skip();
                }
                else
                {
                    members[member].Read(ref reader, record, options);
                }
            }

            return record;
        }
        finally
        {
            reader.Depth--;
        }
    }

    // Returns the member the key names, or -1 for a key to skip. Stored maps are written in member order,
    // so the entry's position is tried first.
    private int ReadKey(ref MessagePackReader reader, int position)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return -1;
            case MessagePackType.String:
                if (reader.TryReadStringSpan(out var key))
                {
                    return FindMember(key, position);
                }

                var sequence = reader.ReadStringSequence()!.Value;
                return FindMember(sequence.ToArray(), position);
            default:
                throw new MessagePackSerializationException(
                    $"A {typeof(T).Name} map has a key of type {reader.NextMessagePackType}; keys must be texts.");
        }
    }

    private int FindMember(ReadOnlySpan<byte> key, int position)
    {
        if ((uint)position < (uint)members.Length && key.SequenceEqual(members[position].NameBytes))
        {
            return position;
        }

        for (var m = 0; m < members.Length; m++)
        {
            if (key.SequenceEqual(members[m].NameBytes))
            {
                return m;
            }
        }

        return -1;
    }
}
