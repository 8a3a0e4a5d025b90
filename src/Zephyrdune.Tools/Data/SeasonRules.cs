/*
 * Turns each rule of an optional JSON file into a run of back-to-back season rows in the content
 * set, either tournament or trophy road seasons. Apply reads the file and picks the kind of row
 * from the property name; Expand checks the rule, works out the periods and calls back once per
 * season to add the row. The small readers at the end refuse values of the wrong JSON type by
 * throwing, and Apply turns those exceptions into content errors. DataFileBuilder calls this after
 * loading and before validation, so generated rows are checked along with the hand-written ones.
 */
using System.Globalization;
using GameData;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Tools.Data;

/// <summary>
/// Expands the season rules of the content ("season-rules.json": a run of seasons of each kind, every so many days
/// or months from a start up to an end) into rows of the season tables, after the hand-written rows, so that the
/// calendar lasts for years without thousands of hand-written rows.
/// </summary>
public static class SeasonRules
{
    /// <summary>The file name under the content folder.</summary>
    public const string FileName = "season-rules.json";

    /// <summary>Adds the generated rows to the season tables; problems are added to the error list.</summary>
    public static void Apply(ContentSet content, string contentFolder, string displayRoot, List<ContentError> errors)
    {
        var path = Path.Combine(contentFolder, FileName);
        // The rules are optional: without the file the tables keep just their loaded rows and no
        // error is added.
        if (!File.Exists(path))
        {
            return;
        }

        var file = Path.GetRelativePath(displayRoot, path).Replace('\\', '/');
        JObject rules;
        try
        {
            // Json.NET would by default let the last of two equal property names win, so a
            // repeated rule or member is made an error instead.
            rules = JObject.Parse(File.ReadAllText(path), new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        }
        catch (JsonReaderException e)
        {
            errors.Add(new ContentError(file, e.LineNumber, string.Empty, string.Empty, "not a JSON object of season rules: " + e.Message));
            return;
        }

        foreach (var property in rules.Properties())
        {
            var rule = property.Value as JObject;
            // The try sits inside the loop, so a bad rule does not keep the later ones from being
            // checked.
            try
            {
                switch (property.Name)
                {
                    case "TournamentSeasons":
                        // The callback may use rule! because Expand throws on a null rule before
                        // its first call. Slots runs anew for each season, so every row gets its
                        // own array.
                        Expand(rule, (id, start, end, n) => content.TournamentSeasons.Add(new TournamentSeasonData
                        {
                            TournamentSeasonId = id,
                            Name = Text(rule!, "Name", start, n),
                            DisplayName = Text(rule!, "DisplayName", start, n),
                            StartTime = start.ToUnixTimeSeconds(),
                            Duration = end.ToUnixTimeSeconds() - start.ToUnixTimeSeconds(),
                            Tournaments = Slots(rule!),
                        }));
                        break;
                    case "TrophyRoadSeasons":
                        Expand(rule, (id, start, end, n) => content.TrophyRoadSeasons.Add(new TrophyRoadSeasonData
                        {
                            TrophyRoadSeasonId = id,
                            Name = Text(rule!, "Name", start, n),
                            TrophyRoadId = Int(rule!, "TrophyRoadId"),
                            StartTime = start.ToUnixTimeSeconds(),
                            Duration = end.ToUnixTimeSeconds() - start.ToUnixTimeSeconds(),
                        }));
                        break;
                    default:
                        throw new FormatException("there are rules for TournamentSeasons and TrophyRoadSeasons only.");
                }
            }
            catch (Exception e) when (e is FormatException or JsonException or ArgumentException or OverflowException)
            {
                // OverflowException comes from numbers or ids too big for their type,
                // ArgumentException from dates out of range. Rows added before the failure stay in
                // the table, but the recorded error stops the build.
                errors.Add(new ContentError(file, ((IJsonLineInfo)property).LineNumber, property.Name, string.Empty, e.Message));
            }
        }
    }

    // Seasons follow each other without a gap: each ends where the next begins, the last at or before "Until".
    private static void Expand(JObject? rule, Action<int, DateTimeOffset, DateTimeOffset, int> add)
    {
        if (rule is null)
        {
            throw new FormatException("a rule is an object.");
        }

        var known = new[] { "FirstId", "Start", "Until", "EveryDays", "EveryMonths", "Name", "DisplayName", "TrophyRoadId", "Tournaments" };
        foreach (var unknown in rule.Properties().Where(p => Array.IndexOf(known, p.Name) < 0))
        {
            throw new FormatException($"a rule has no member \"{unknown.Name}\".");
        }

        var firstId = Int(rule, "FirstId");
        var start = Date(rule, "Start");
        var until = Date(rule, "Until");
        var days = rule["EveryDays"] is null ? (int?)null : Int(rule, "EveryDays");
        var months = rule["EveryMonths"] is null ? (int?)null : Int(rule, "EveryMonths");
        // The equality is true when both or neither are given. A null compares false with <= 0, so
        // the missing one passes the range check.
        if ((days is null) == (months is null) || days <= 0 || months <= 0)
        {
            throw new FormatException("give exactly one of EveryDays and EveryMonths, above 0.");
        }

        if (until <= start || firstId <= 0)
        {
            throw new FormatException("Until must come after Start, and FirstId must be above 0.");
        }

        // Counted from the start, not from the previous season, so month ends do not drift:
        // monthly from 2024-01-31 gives 02-29, then 03-31.
        DateTimeOffset At(int n) => days is { } d ? start.AddDays((long)d * n) : start.AddMonths(months!.Value * n);
        // A season that would end after Until is left out, not shortened: from 2024-01-01 every 7
        // days until 2024-01-20 gives 01-01 to 01-08 and 01-08 to 01-15.
        for (var n = 0; At(n + 1) <= until; n++)
        {
            // Ids count up from FirstId, while the number used in texts starts at 1.
            add(checked(firstId + n), At(n), At(n + 1), n + 1);
        }
    }

    private static TournamentEntry[] Slots(JObject rule)
    {
        if (rule["Tournaments"] is not JArray { Count: > 0 } slots)
        {
            throw new FormatException("a tournament season rule needs its Tournaments slots.");
        }

        // Extra members are refused here, missing ones by Int and Long.
        return [.. slots.Select(s => s is JObject slot && slot.Properties().All(p => p.Name is "TournamentId" or "OffsetTime" or "Duration")
            ? new TournamentEntry { TournamentId = Int(slot, "TournamentId"), OffsetTime = Long(slot, "OffsetTime"), Duration = Long(slot, "Duration") }
            : throw new FormatException("a slot is {\"TournamentId\", \"OffsetTime\", \"Duration\"}."))];
    }

    // "{n}" is the season's number in its run, "{date}" its first day (yyyy-MM-dd), "{month}" that day's month and year.
    private static string Text(JObject rule, string key, DateTimeOffset start, int n)
    {
        var template = rule[key] is { Type: JTokenType.String } t ? (string)t! : throw new FormatException($"{key} must be a text.");
        // The invariant culture keeps the output the same on every machine: "S{n} {month}" for
        // season 3 starting 2025-03-01 gives "S3 March 2025".
        return template
            .Replace("{n}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{date}", start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{month}", start.ToString("MMMM yyyy", CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// The type test comes first because the cast alone would also convert texts such as "5".
    /// </summary>
    private static int Int(JObject rule, string key) =>
        rule[key] is { Type: JTokenType.Integer } t ? (int)t : throw new FormatException($"{key} must be a whole number.");

    private static long Long(JObject rule, string key) =>
        rule[key] is { Type: JTokenType.Integer } t ? (long)t : throw new FormatException($"{key} must be a whole number.");

    /// <summary>
    /// Read as midnight UTC, so the stored Unix times do not depend on the time zone of the
    /// building machine.
    /// </summary>
    private static DateTimeOffset Date(JObject rule, string key) =>
        rule[key] is { Type: JTokenType.String } t
        && DateTimeOffset.TryParseExact((string)t!, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date)
            ? date
            : throw new FormatException($"{key} must be a date yyyy-MM-dd (UTC).");
}
