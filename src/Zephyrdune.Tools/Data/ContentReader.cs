/*
 * Loads a table file into a ContentTable and reports problems to the caller's error list instead
 * of throwing for bad content. Read first handles a missing, blank or unparsable file, returning a
 * table without rows. It then takes the array record by record: the id must be present,
 * StrictValues must find no problem, and only then is the record converted. A record that fails is
 * reported, counted in Unread and skipped, so one run can show the problems of many records.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Tools.Data;

/// <summary>Reads the JSON array of one table's records, keeping each record's line; unknown members are errors.</summary>
internal sealed partial class ContentReader
{
    private readonly string tablesFolder;
    private readonly string displayRoot;
    private readonly List<ContentError> errors;
    /// <summary>
    /// Shared by each Read call. Its contract resolver is also handed to StrictValues, so the check
    /// and the conversion see the same members.
    /// </summary>
    private readonly JsonSerializer serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        Converters = { new ContentGenericParameterConverter() },
    });

    public ContentReader(string contentFolder, string displayRoot, List<ContentError> errors)
    {
        tablesFolder = Path.Combine(contentFolder, "tables");
        this.displayRoot = displayRoot;
        this.errors = errors;
    }

    /// <param name="key">The member that names a record (its id); a record without it is reported as such, not read as id 0.</param>
    public ContentTable<T> Read<T>(string tableName, string key, Func<T, string> describe)
        where T : class
    {
        var path = Path.Combine(tablesFolder, tableName + ".json");
        var file = Path.GetRelativePath(displayRoot, path).Replace('\\', '/');
        // The table keeps this same list, so rows added further down appear in the table that was
        // already created.
        var rows = new List<(T, int)>();
        var table = new ContentTable<T>(tableName, file, rows, describe);
        if (!File.Exists(path))
        {
            errors.Add(new ContentError(file, 0, string.Empty, string.Empty, "the table file is missing."));
            return table;
        }

        var text = File.ReadAllText(path);
        if (string.IsNullOrWhiteSpace(text))
        {
            // The library would say "line 0, position 0", which is nowhere.
            errors.Add(new ContentError(file, 0, string.Empty, string.Empty, "the file is empty; a table is a JSON array of records ([] for none)."));
            return table;
        }

        JArray array;
        try
        {
            array = JArray.Parse(text, new JsonLoadSettings
            {
                LineInfoHandling = LineInfoHandling.Load,
                // The library would keep the later of two same-named members without a word.
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
            });
        }
        catch (JsonReaderException e) when (DuplicateMember().Match(e.Message) is { Success: true } duplicate)
        {
            // The path starts with the zero-based index, and messages count from 1: "[3].Name"
            // gives record #4. A duplicate outside an array element leaves the record empty.
            var record = RecordIndex().Match(e.Path ?? string.Empty);
            var which = record.Success ? $"{tableName} record #{int.Parse(record.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1}" : string.Empty;
            errors.Add(new ContentError(file, e.LineNumber, which, duplicate.Groups[1].Value, "the member is given twice."));
            return table;
        }
        catch (JsonReaderException e)
        {
            errors.Add(new ContentError(file, e.LineNumber, string.Empty, string.Empty, "not a JSON array of records: " + Describe(e)));
            return table;
        }

        for (var i = 0; i < array.Count; i++)
        {
            var line = ((IJsonLineInfo)array[i]).LineNumber;
            // The name is matched by exact case. Elements that are not objects pass this test and
            // are left to the checks below.
            if (array[i] is JObject record && record[key] is null or { Type: JTokenType.Null })
            {
                // A null id is reported on its own line; a missing one has no line, so the line of
                // the record is used.
                var at = record.Property(key) is { } given ? ((IJsonLineInfo)given).LineNumber : line;
                errors.Add(new ContentError(file, at, $"{tableName} record #{i + 1}", key,
                    record.Property(key) is null ? "the id is missing." : "the id is null; give the record its id."));
                table.Unread++;
                continue;
            }

            // This runs before the conversion, so a record with several bad values gets one error
            // for each, where the conversion would stop at its first exception.
            var problems = StrictValues.Check(array[i], typeof(T), serializer.ContractResolver);
            if (problems.Count > 0)
            {
                errors.AddRange(problems.Select(p => new ContentError(file, p.Line, $"{tableName} record #{i + 1}", p.Field, p.Message)));
                table.Unread++;
                continue;
            }

            try
            {
                // A conversion that yields null is thrown as an error, so no null record enters
                // the rows.
                rows.Add((array[i].ToObject<T>(serializer) ?? throw new JsonSerializationException("the record is null."), line));
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException or ArgumentException)
            {
                errors.Add(new ContentError(file, line, $"{tableName} record #{i + 1}", string.Empty, e.Message));
                table.Unread++;
            }
        }

        return table;
    }

    /// <summary>The library's reason with the place it stopped at, in our words for a file that ends too soon (the library
    /// names line 0 or the last line without saying the file was cut).</summary>
    private static string Describe(JsonReaderException e)
    {
        var reason = e.Message;
        var cut = reason.IndexOf(". Path '", StringComparison.Ordinal);
        reason = cut >= 0 ? reason[..cut] : reason;
        if (reason.Contains("Unexpected end", StringComparison.Ordinal) || reason.Contains("Unterminated", StringComparison.Ordinal))
        {
            return $"the file ends in the middle of a value, at line {e.LineNumber}, position {e.LinePosition} (is it cut short?).";
        }

        return $"{reason.TrimEnd('.')}, at line {e.LineNumber}, position {e.LinePosition}.";
    }

    /// <summary>
    /// The group captures the member name for the error's field. If the library's wording does not
    /// match, the general catch reports the exception instead.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("^Property with the name '(.*)' already exists")]
    private static partial System.Text.RegularExpressions.Regex DuplicateMember();

    [System.Text.RegularExpressions.GeneratedRegex(@"^\[(\d+)\]")]
    private static partial System.Text.RegularExpressions.Regex RecordIndex();
}
