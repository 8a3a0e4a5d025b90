using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Tools.Data;

/// <summary>Reads the JSON array of one table's records, keeping each record's line; unknown members are errors.</summary>
internal sealed partial class ContentReader
{
    private readonly string tablesFolder;
    private readonly string displayRoot;
    private readonly List<ContentError> errors;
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

    public ContentTable<T> Read<T>(string tableName, Func<T, string> describe)
        where T : class
    {
        var path = Path.Combine(tablesFolder, tableName + ".json");
        var file = Path.GetRelativePath(displayRoot, path).Replace('\\', '/');
        var rows = new List<(T, int)>();
        var table = new ContentTable<T>(tableName, file, rows, describe);
        if (!File.Exists(path))
        {
            errors.Add(new ContentError(file, 0, string.Empty, string.Empty, "the table file is missing."));
            return table;
        }

        JArray array;
        try
        {
            array = JArray.Parse(File.ReadAllText(path), new JsonLoadSettings
            {
                LineInfoHandling = LineInfoHandling.Load,
                // The library would keep the later of two same-named members without a word.
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
            });
        }
        catch (JsonReaderException e) when (DuplicateMember().Match(e.Message) is { Success: true } duplicate)
        {
            var record = RecordIndex().Match(e.Path ?? string.Empty);
            var which = record.Success ? $"{tableName} record #{int.Parse(record.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1}" : string.Empty;
            errors.Add(new ContentError(file, e.LineNumber, which, duplicate.Groups[1].Value, "the member is given twice."));
            return table;
        }
        catch (JsonReaderException e)
        {
            errors.Add(new ContentError(file, e.LineNumber, string.Empty, string.Empty, "not a JSON array of records: " + e.Message));
            return table;
        }

        for (var i = 0; i < array.Count; i++)
        {
            var line = ((IJsonLineInfo)array[i]).LineNumber;
            var problems = StrictValues.Check(array[i], typeof(T), serializer.ContractResolver);
            if (problems.Count > 0)
            {
                errors.AddRange(problems.Select(p => new ContentError(file, p.Line, $"{tableName} record #{i + 1}", p.Field, p.Message)));
                continue;
            }

            try
            {
                rows.Add((array[i].ToObject<T>(serializer) ?? throw new JsonSerializationException("the record is null."), line));
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException or ArgumentException)
            {
                errors.Add(new ContentError(file, line, $"{tableName} record #{i + 1}", string.Empty, e.Message));
            }
        }

        return table;
    }

    [System.Text.RegularExpressions.GeneratedRegex("^Property with the name '(.*)' already exists")]
    private static partial System.Text.RegularExpressions.Regex DuplicateMember();

    [System.Text.RegularExpressions.GeneratedRegex(@"^\[(\d+)\]")]
    private static partial System.Text.RegularExpressions.Regex RecordIndex();
}
