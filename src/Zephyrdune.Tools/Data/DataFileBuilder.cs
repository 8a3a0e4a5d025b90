using GameData;

namespace Zephyrdune.Tools.Data;

/// <summary>Builds the database file from the content sources, or reports why it cannot.</summary>
public static class DataFileBuilder
{
    /// <summary>Reads, checks and writes the tables of a content folder; no bytes when any error is found.</summary>
    public static DataBuildResult Build(string contentFolder, string displayRoot)
    {
        var errors = new List<ContentError>();
        var content = ContentSet.Load(contentFolder, displayRoot, errors);
        if (errors.Count == 0)
        {
            SeasonRules.Apply(content, contentFolder, displayRoot, errors);
        }

        if (errors.Count == 0)
        {
            ContentValidator.ValidateKeys(content, errors);
        }

        if (errors.Count == 0)
        {
            SongHashes.Apply(content, contentFolder, displayRoot, errors);
        }

        if (errors.Count == 0)
        {
            ContentValidator.Validate(content, errors);
        }

        if (errors.Count == 0)
        {
            FlatDropTables.Derive(content, errors);
        }

        if (errors.Count > 0)
        {
            return new DataBuildResult(null, errors, []);
        }

        var bytes = content.ToDatabaseBuilder().Build();

        // The file must read back whole and clean, exactly as the game will read it.
        var check = new MemoryDatabase(bytes).Validate();
        if (check.IsValidationFailed)
        {
            errors.AddRange(check.FailedResults.Select(f => new ContentError("content/tables", 0, f.Type.Name, string.Empty, f.Message)));
            return new DataBuildResult(null, errors, []);
        }

        var placeholders = content.Levels.Records.Where(l => l.AndroidHash == ContentRules.HashPlaceholder).Select(l => l.Name).ToArray();
        var notes = placeholders.Length == 0
            ? Array.Empty<string>()
            : [$"{placeholders.Length} levels keep the hash placeholder until the song build writes {SongHashes.FileName}: {string.Join(", ", placeholders)}"];
        return new DataBuildResult(bytes, errors, notes);
    }
}
