using System.Text;

namespace GameData;

/// <summary>The outcome of a database validation: the failures found, and their text.</summary>
public sealed class ValidateResult
{
    private readonly List<ValidationFailure> failures = [];

    /// <summary>True when at least one failure was added.</summary>
    public bool IsValidationFailed => failures.Count > 0;

    /// <summary>The failures in the order they were found.</summary>
    public IReadOnlyList<ValidationFailure> FailedResults => failures;

    /// <summary>Adds a failure of a record type with its message and the offending record.</summary>
    public void AddFail(Type type, string message, object? data) => failures.Add(new ValidationFailure(type, message, data));

    /// <summary>One line per failure: the record type's full name, " - ", the message; empty when clean.</summary>
    public string FormatFailedResults()
    {
        var text = new StringBuilder();
        foreach (var failure in failures)
        {
            text.Append(failure.Type.FullName).Append(" - ").Append(failure.Message).Append('\n');
        }

        return text.ToString();
    }

    public override string ToString() => FormatFailedResults();
}
