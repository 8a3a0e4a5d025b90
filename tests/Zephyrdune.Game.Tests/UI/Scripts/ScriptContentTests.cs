/*
 * Checks the tutorial script files under content/scripts without running them. Faults loads a text
 * into a GameScript to get its command lines and labels, then compares each command word and jump
 * target with what exists. One test applies it to every .txt file found, and the other feeds it
 * broken texts to prove that it reports them.
 */
using Zephyrdune.Game.UI.Scripts;

namespace Zephyrdune.Game.Tests.UI.Scripts;

/// <summary>The committed tutorial scripts: an unknown word would run as the Default command and leave the tutorial
/// waiting for nothing, so every line's word must be a command, and every jump must have its label.</summary>
public sealed class ScriptContentTests
{
    /// <summary>
    /// Default is left out because the engine falls back to it for unknown words; in a content file
    /// it counts as a fault.
    /// </summary>
    private static readonly HashSet<string> Words = GameScriptProcessor.Commands.Select(c => c.Word).Where(w => w != "Default").ToHashSet(StringComparer.Ordinal);

    private static string ContentFolder()
    {
        // Climbs from the test's output folder to the first parent that holds content/scripts, so
        // the test does not depend on the build folder's depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", "scripts");
            if (Directory.Exists(folder))
                return folder;
        }
        throw new DirectoryNotFoundException("content/scripts was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>What is wrong with a script's text, one line per fault.</summary>
    public static List<string> Faults(string text)
    {
        var faults = new List<string>();
        var script = new GameScript();
        // No processor is passed, so this relies on Init only splitting the text. A repeated label
        // stops the load, and the other checks are then skipped.
        if (!script.Init(null!, text, -1, "content"))
            return ["a label is defined twice"];
        foreach (var line in script.lines)
        {
            // Drops empty fields as the engine does, so |Foo is judged by Foo.
            var fields = line.Split('|', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0 || fields[0].StartsWith('#'))
            {
                faults.Add("no command: " + line);
                continue;
            }
            if (!Words.Contains(fields[0]))
                faults.Add("unknown command " + fields[0] + ": " + line);
            if (fields[0] is "Goto" or "Branch")
            {
                // Label names are compared as written; a name in brackets is not resolved and
                // would be reported as missing.
                foreach (var field in fields.Skip(1).Where(f => f.StartsWith("Name:", StringComparison.Ordinal) || f.StartsWith("OtherName:", StringComparison.Ordinal)))
                {
                    var label = field[(field.IndexOf(':') + 1)..];
                    if (label.Length > 0 && !script.labelMap.ContainsKey(label))
                        faults.Add("no label " + label + ": " + line);
                }
            }
        }
        return faults;
    }

    [Fact]
    public void Every_line_of_every_committed_script_is_a_known_command_and_every_jump_has_its_label()
    {
        var files = Directory.EnumerateFiles(ContentFolder(), "*.txt", SearchOption.AllDirectories).ToList();
        // Without this, an empty folder would pass the test with nothing checked.
        Assert.NotEmpty(files);
        var faults = files.SelectMany(f => Faults(File.ReadAllText(f)).Select(e => Path.GetFileName(f) + ": " + e)).ToList();
        Assert.Empty(faults);
    }

    /// <summary>
    /// Each text follows a valid start that defines the label top, so the Branch row fails on else
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("WaitTournaments", "unknown command WaitTournaments")]
    [InlineData("waitFrame", "unknown command waitFrame")]
    [InlineData("Default|Command:x", "unknown command Default")]
    [InlineData("Goto|Name:nowhere", "no label nowhere")]
    [InlineData("Branch|Name:top|OtherName:else", "no label else")]
    [InlineData("a:\na:", "twice")]
    public void The_check_finds_a_misspelt_word_and_a_missing_label(string text, string fault) =>
        Assert.Contains(Faults("top:\nPrint|Message:x\n" + text), f => f.Contains(fault, StringComparison.Ordinal));
}
