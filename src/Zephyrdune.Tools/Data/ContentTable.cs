namespace Zephyrdune.Tools.Data;

/// <summary>One table's records as read from its JSON file, each with the line it starts on.</summary>
public sealed class ContentTable<T>
    where T : class
{
    private readonly Func<T, string> describe;
    private readonly List<(T Record, int Line)> rows;

    public ContentTable(string name, string file, List<(T Record, int Line)> rows, Func<T, string> describe)
    {
        Name = name;
        File = file;
        this.rows = rows;
        this.describe = describe;
    }

    /// <summary>The table name.</summary>
    public string Name { get; }

    /// <summary>The source file, relative to the repository, for messages.</summary>
    public string File { get; }

    /// <summary>How many records of the file could not be read (each reported already), so counts of the file's records stay true.</summary>
    public int Unread { get; set; }

    /// <summary>The records in file order with their lines.</summary>
    public IReadOnlyList<(T Record, int Line)> Rows => rows;

    /// <summary>Appends a record made from a rule rather than read from the file (it has no line).</summary>
    public void Add(T record) => rows.Add((record, 0));

    /// <summary>The records in file order.</summary>
    public IEnumerable<T> Records => Rows.Select(r => r.Record);

    /// <summary>A record's name in messages, such as "Character 3".</summary>
    public string Describe(T record) => describe(record);

    /// <summary>An error about one record's field.</summary>
    public ContentError Error((T Record, int Line) row, string field, string message) =>
        new(File, row.Line, Describe(row.Record), field, message);
}
