/*
 * Checks the key-value store behind Prefs across engine runs: what is saved and when, how types
 * and prefixes are treated, and how it copes with a failed write or a damaged file. Restart swaps
 * the host for a new one on the same data folder, so values read after it must have come from
 * disk. LogCapture collects the error lines, since the store reports these failures through the
 * log and does not throw.
 */
namespace Zephyrdune.Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Initializers run in order before the constructor body, so the folder exists and logging is
    /// captured by the time the host starts.
    /// </summary>
    private readonly LogCapture _log = new();
    private HeadlessHost _host;

    public PrefsTests() => _host = new HeadlessHost(Options);

    private EngineOptions Options => new() { DataPath = _folder.Path };

    public void Dispose()
    {
        // The host goes first, while its folder and the captured log are still in place; the
        // folder goes last.
        _host.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>A new engine run on the same data folder, like the next start of the game.</summary>
    private void Restart()
    {
        // Disposing does not save. Unsaved changes are lost here, which the tests rely on; only
        // Save, a pause or Close writes them.
        _host.Dispose();
        _host = new HeadlessHost(Options);
    }

    [Theory]
    [InlineData("save")]
    [InlineData("pause")]
    [InlineData("close")]
    public void Values_survive_a_restart(string trigger)
    {
        // Quotes, a line break, a non-ASCII letter and date-like text must all come back unchanged
        // from the JSON file.
        const string text = "é \"quoted\"\nline two 2024-01-01T00:00:00Z";
        Prefs.SetInt("int", -7);
        Prefs.SetFloat("float", 0.1f);
        // JSON has no number literal for NaN, so the store needs another way to write it.
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetString("text", text);
        Prefs.SetString("gone", "x");
        Prefs.DeleteKey("gone");

        switch (trigger)
        {
            case "save": Prefs.Save(); break;
            case "pause": EngineLoop.RaisePause(true); break;
            default: _host.Close(); break;
        }
        Restart();

        Assert.Equal(-7, Prefs.GetInt("int"));
        Assert.Equal(0.1f, Prefs.GetFloat("float"));
        Assert.True(float.IsNaN(Prefs.GetFloat("nan")));
        Assert.Equal(text, Prefs.GetString("text"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Changes_not_saved_before_a_restart_are_gone_and_delete_all_is_saved_too()
    {
        Prefs.SetInt("kept", 1);
        Prefs.Save();
        Prefs.SetInt("unsaved", 2);
        Restart();
        Assert.Equal(1, Prefs.GetInt("kept"));
        Assert.False(Prefs.HasKey("unsaved"));

        Prefs.DeleteAll();
        Prefs.Save();
        Restart();
        Assert.False(Prefs.HasKey("kept"));
    }

    [Fact]
    public void Deleting_by_prefix_removes_only_the_keys_that_start_with_it_and_is_saved()
    {
        // Only the first two keys start with the prefix. "score/u12/a" differs at the slash,
        // "Score/u1/a" in case, and "score/u1" is shorter than the prefix.
        Prefs.SetInt("score/u1/a", 1);
        Prefs.SetInt("score/u1/b", 2);
        Prefs.SetInt("score/u12/a", 3);
        Prefs.SetInt("Score/u1/a", 4);
        Prefs.SetInt("score/u1", 5);
        Prefs.Save();

        Prefs.DeleteKeysStartingWith("score/u1/");
        // This call must leave the other three keys alone, as the reads after the restart show.
        Prefs.DeleteKeysStartingWith("");
        Prefs.Save();
        Restart();

        Assert.False(Prefs.HasKey("score/u1/a"));
        Assert.False(Prefs.HasKey("score/u1/b"));
        Assert.Equal(3, Prefs.GetInt("score/u12/a"));
        Assert.Equal(4, Prefs.GetInt("Score/u1/a"));
        Assert.Equal(5, Prefs.GetInt("score/u1"));
    }

    [Fact]
    public void A_read_of_another_type_returns_the_default()
    {
        Prefs.SetInt("i", 3);
        Prefs.SetFloat("f", 2.5f);
        Prefs.SetString("s", "7");

        // No conversion takes place: the text "7" is not parsed, 2.5 is not rounded and the int 3
        // is not widened to a float.
        Assert.Equal(9, Prefs.GetInt("s", 9));
        Assert.Equal(9, Prefs.GetInt("f", 9));
        Assert.Equal(1.5f, Prefs.GetFloat("i", 1.5f));
        Assert.Equal("d", Prefs.GetString("i", "d"));
        Assert.Equal(0, Prefs.GetInt("missing"));

        // A set of another type replaces the value.
        Prefs.SetString("i", "now text");
        Assert.Equal(0, Prefs.GetInt("i"));
        Assert.Equal("now text", Prefs.GetString("i"));
    }

    [Fact]
    public void A_failure_between_write_and_rename_keeps_the_old_file_whole_and_the_change_pending()
    {
        Prefs.SetInt("v", 1);
        Prefs.Save();
        var before = File.ReadAllBytes(Prefs.FilePath);

        Prefs.SetInt("v", 2);
        // Save catches the failure and logs it, so no exception reaches the test.
        using (new ReplaceFault(_ => throw new IOException("simulated crash")))
            Prefs.Save();

        Assert.Equal(before, File.ReadAllBytes(Prefs.FilePath));
        Assert.Equal([Prefs.FileName], _folder.Files());
        Assert.Contains(_log.Errors, e => e.Contains("simulated crash"));

        // No value is set again before this save, so it writes 2 only because the failed save left
        // the change marked as pending.
        Prefs.Save();
        Restart();
        Assert.Equal(2, Prefs.GetInt("v"));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored_and_removed()
    {
        Prefs.SetInt("v", 1);
        Prefs.Save();
        // Looks like a temp file from an interrupted save, with its JSON cut off midway. The next
        // run must read the real file and delete this one.
        var leftover = Prefs.FilePath + ".0badf00d.tmp";
        File.WriteAllText(leftover, "{\"format\":1,\"ints\":{\"v\":");

        Restart();

        Assert.Equal(1, Prefs.GetInt("v"));
        Assert.False(File.Exists(leftover));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The cases include cut-off JSON, text after the end, an array where an object belongs, a
    /// value of the wrong type, a missing format field and 99999999999, which is above the int
    /// maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"format\":1,\"ints\":{\"a\":1}")]
    [InlineData("{\"format\":1,\"ints\":{\"a\":1}} trailing")]
    [InlineData("{\"format\":1,\"ints\":{\"a\":\"text\"}}")]
    [InlineData("{\"format\":1,\"ints\":{\"a\":99999999999}}")]
    [InlineData("{\"format\":1,\"strings\":[\"a\"]}")]
    [InlineData("{\"ints\":{\"a\":1}}")]
    public void A_corrupt_file_is_reported_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(Prefs.FilePath, content);

        // The file was written after the host started, so this first access is what loads it and
        // finds the damage.
        Assert.False(Prefs.HasKey("a"));

        var error = Assert.Single(_log.Errors);
        Assert.Contains("corrupt", error);
        // The damaged file is moved, not copied: its content survives under the new name and the
        // normal path is free for the next save.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, Prefs.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(Prefs.FilePath));

        Prefs.SetInt("b", 1);
        Prefs.Save();
        Restart();
        Assert.Equal(1, Prefs.GetInt("b"));
        Assert.True(File.Exists(aside));
    }
}
