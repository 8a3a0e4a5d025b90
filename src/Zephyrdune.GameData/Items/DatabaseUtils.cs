/*
 * Turns compact texts such as GEM|100 into ItemEntry and ItemCost objects. Both public parsers
 * split the text first, read the type from the first piece and let that type decide where the
 * second piece goes. The private helpers take the whole raw text along only to quote it in their
 * FormatException messages.
 */
using System.Globalization;
using GameData;

/// <summary>Parsers of the compact TYPE|value text form of item entries and costs.</summary>
public static class DatabaseUtils
{
    /// <summary>Parses TYPE|value into an item entry; the value is the amount for amount kinds, else the id.</summary>
    public static ItemEntry ParseItemEntry(string rawValue)
    {
        var pieces = Split(rawValue);
        var type = ParseEnum<ItemEntryType>(pieces[0], rawValue);
        var value = ParseInt(SecondPiece(pieces, rawValue), rawValue);
        var entry = new ItemEntry { ItemType = type };
        // One number serves two properties: GEM|100 sets Amount to 100, while a LOOT_BOX|7 entry
        // sets ItemId to 7. The other property stays 0.
        if (ItemEntry.HasAmount(type))
        {
            entry.Amount = value;
        }
        else
        {
            entry.ItemId = value;
        }

        return entry;
    }

    /// <summary>Parses TYPE|value into a cost: GEM and COIN amounts, an optional VIDEO count, an IAP product id.</summary>
    public static ItemCost ParseItemCost(string rawValue)
    {
        var pieces = Split(rawValue);
        var cost = new ItemCost { CostType = ParseEnum<ItemCostType>(pieces[0], rawValue) };
        switch (cost.CostType)
        {
            case ItemCostType.GEM:
            case ItemCostType.COIN:
                cost.Amount = ParseInt(SecondPiece(pieces, rawValue), rawValue);
                break;
            case ItemCostType.VIDEO:
                // The count is optional for VIDEO only; without it Amount stays 0.
                if (pieces.Length > 1)
                {
                    cost.Amount = ParseInt(pieces[1], rawValue);
                }

                break;
            case ItemCostType.IAP:
                // The product id is kept as text, untrimmed, and Amount stays 0.
                cost.ProductId = SecondPiece(pieces, rawValue);
                break;
        }

        return cost;
    }

    private static string[] Split(string rawValue)
    {
        ArgumentNullException.ThrowIfNull(rawValue);
        // Empty pieces vanish, so GEM||5 reads like GEM|5, and an empty text or a lone bar yields
        // no pieces and throws below. Pieces after the second are ignored by the callers.
        var pieces = rawValue.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            throw new FormatException($"\"{rawValue}\" holds no TYPE|value pair.");
        }

        return pieces;
    }

    private static string SecondPiece(string[] pieces, string rawValue) =>
        pieces.Length > 1 ? pieces[1] : throw new FormatException($"\"{rawValue}\" has no value after its type.");

    private static T ParseEnum<T>(string piece, string rawValue)
        where T : struct, Enum
    {
        var text = piece.Trim();
        // A type may also be given as a number, which is converted without checking that a member
        // has that value.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return (T)Enum.ToObject(typeof(T), number);
        }

        // Comparing whole names keeps the match exact and case-sensitive; Enum.Parse alone would
        // also take comma-separated lists.
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                return Enum.Parse<T>(name);
            }
        }

        throw new FormatException($"\"{piece}\" in \"{rawValue}\" is no {typeof(T).Name}.");
    }

    /// <summary>
    /// Accepts surrounding blanks and a leading sign; a value beyond the int range, such as
    /// 3000000000, throws like any other bad number.
    /// </summary>
    private static int ParseInt(string piece, string rawValue) =>
        int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"\"{piece}\" in \"{rawValue}\" is not a 32-bit decimal integer.");
}
