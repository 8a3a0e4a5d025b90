using System.Globalization;
using System.Runtime.CompilerServices;

namespace GameData.Tables;

/// <summary>The fixed order of one key type, and the text a key shows in messages.</summary>
internal interface IKeyOrder<TKey>
{
    int Compare(TKey x, TKey y);

    string Text(TKey key);
}

/// <summary>32-bit integers, ascending.</summary>
internal readonly struct IntKeyOrder : IKeyOrder<int>
{
    public int Compare(int x, int y) => x.CompareTo(y);

    public string Text(int key) => key.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Enumerations by their integer value; shown by name (or number when no member has the value).</summary>
internal readonly struct EnumKeyOrder<TEnum> : IKeyOrder<TEnum>
    where TEnum : struct, Enum
{
    public int Compare(TEnum x, TEnum y) => Unsafe.As<TEnum, int>(ref x).CompareTo(Unsafe.As<TEnum, int>(ref y));

    public string Text(TEnum key) => key.ToString();
}

/// <summary>Texts in ordinal order of UTF-16 code units; null first, a proper prefix before the longer text.</summary>
internal readonly struct OrdinalKeyOrder : IKeyOrder<string?>
{
    public int Compare(string? x, string? y) => string.CompareOrdinal(x, y);

    public string Text(string? key) => key ?? string.Empty;
}
