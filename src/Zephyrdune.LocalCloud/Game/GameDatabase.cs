using GameData;
using Microsoft.Extensions.Options;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>The game database file the client loads, decoded once: prices, drops, parameters, levels, tournaments, trophy roads.</summary>
public sealed class GameDatabase
{
    /// <summary>Name of the built-in game database file.</summary>
    public const string BuiltInFileName = "data.bytes";

    private static readonly string RepositoryCopy = Path.Combine("src", "Zephyrdune.Game", "Resources", BuiltInFileName);

    public GameDatabase(IOptions<LocalCloudOptions> options)
    {
        var setting = options.Value.DatabaseFile;
        FilePath = string.IsNullOrWhiteSpace(setting)
            ? FindBuiltInFile() ?? throw new FileNotFoundException(
                $"No game database file: set {LocalCloudOptions.SectionName}:DatabaseFile, or place {BuiltInFileName} next to LocalCloud.")
            : Path.GetFullPath(setting);
        try
        {
            Data = new MemoryDatabase(File.ReadAllBytes(FilePath));
            Parameters = GameParameters.Read(Data.GameParameterDataTable);
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException)
        {
            throw new InvalidDataException($"The game database file '{FilePath}' cannot be used: {ex.Message}", ex);
        }
    }

    public string FilePath { get; }

    public MemoryDatabase Data { get; }

    public GameParameters Parameters { get; }

    /// <summary>The built-in file next to the app, else the repository's copy above it; null when neither exists.</summary>
    public static string? FindBuiltInFile()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, BuiltInFileName);
        if (File.Exists(beside))
        {
            return beside;
        }
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, RepositoryCopy);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
