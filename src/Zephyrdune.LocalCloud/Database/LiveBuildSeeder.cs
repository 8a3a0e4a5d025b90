using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>Writes the shared "live-build" record from the settings at every start.</summary>
internal static class LiveBuildSeeder
{
    /// <summary>Key of the announced game database; the number is the database layout version the client reads.</summary>
    public const string DataInfoKey = "data-info-7";

    public static async Task SeedAsync(DataTree tree, LocalCloudOptions options, CancellationToken cancellationToken)
    {
        var record = new JObject
        {
            ["min-version"] = options.MinVersion,
            ["maintenance"] = options.Maintenance,
            [DataInfoKey] = DataInfo(options) is { } info ? info : JValue.CreateNull(),
        };
        await using var transaction = await tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        transaction.Update(DbPath.Root.Child(DatabaseRules.LiveBuild), record);
        await transaction.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>"version|md5" of the database file when one is set, else the ready text from the settings, else none.</summary>
    private static string? DataInfo(LocalCloudOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.DatabaseFile))
        {
            var path = Path.GetFullPath(options.DatabaseFile);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"The game database file set in {LocalCloudOptions.SectionName}:DatabaseFile does not exist.", path);
            }
            using var stream = File.OpenRead(path);
            var hash = Convert.ToHexStringLower(MD5.HashData(stream));
            return options.DataVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + hash;
        }
        return string.IsNullOrWhiteSpace(options.DataInfo) ? null : options.DataInfo;
    }
}
