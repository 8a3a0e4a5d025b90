namespace Zephyrdune.Tools.Data;

/// <summary>The outcome of a data build: the file's bytes (null on errors), the errors and informational notes.</summary>
public sealed record DataBuildResult(byte[]? Bytes, IReadOnlyList<ContentError> Errors, IReadOnlyList<string> Notes);
