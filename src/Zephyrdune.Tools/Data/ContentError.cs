namespace Zephyrdune.Tools.Data;

/// <summary>One problem in the content sources: where it is (file, line, record, field) and what is wrong.</summary>
public sealed record ContentError(string File, int Line, string Record, string Field, string Message)
{
    public override string ToString()
    {
        var place = Line > 0 ? $"{File}({Line})" : File;
        var what = string.Join(", ", new[] { Record, Field }.Where(s => s.Length > 0));
        return what.Length > 0 ? $"{place}: {what}: {Message}" : $"{place}: {Message}";
    }
}
