/*
 * Exercises the settings file through its whole life: creation, saving, recovery from a backup,
 * refusal when nothing can be read, and the GameInfo built from it. LocalSettings is static and
 * holds what it has read, so a test that changes the disk must call Reload before it looks again.
 * Reload does not throw on an unreadable file; the following Get or DefaultFilePassword does the
 * restoring or throws.
 */
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class LocalSettingsTests : EngineTest
{
    [Fact]
    public void The_file_is_made_on_first_use_with_a_random_password_and_values_persist()
    {
        Assert.False(File.Exists(LocalSettings.FilePath));
        // A name that is not set gives null, and merely asking for it creates the file.
        Assert.Null(LocalSettings.Get("vantoroToken"));
        Assert.True(File.Exists(LocalSettings.FilePath));
        var password = LocalSettings.DefaultFilePassword;

        Assert.True(LocalSettings.SetMany([new("vantoroToken", "tok"), new("appSecret", "sec")]));
        LocalSettings.Reload();
        Assert.Equal("tok", LocalSettings.Get("vantoroToken"));
        Assert.Equal(password, LocalSettings.DefaultFilePassword);
        // The file must be readable and writable by its owner alone. Unix modes do not exist on
        // Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LocalSettings.FilePath));
    }

    [Fact]
    public void Passwords_differ_between_machines()
    {
        var first = LocalSettings.DefaultFilePassword;
        File.Delete(LocalSettings.FilePath);
        // Deleting the file alone would bring the old password back from the backup, so both must
        // go before a new one is drawn.
        File.Delete(LocalSettings.BackupPath(LocalSettings.FilePath));
        LocalSettings.Reload();
        Assert.NotEqual(first, LocalSettings.DefaultFilePassword);
    }

    /// <summary>
    /// Each text fails in its own way: no JSON, an array instead of an object, a null value,
    /// nothing at all, and a string that never closes.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "not json",
        "[1,2]",
        "{\"a\":null}",
        "", // emptied
        "{\"defaultFilePassword\": \"abc", // cut short
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_restored_from_its_backup_with_every_secret_kept(string content)
    {
        Assert.True(LocalSettings.SetMany([new("vantoroToken", "tok"), new("localCloudPort", "40123")]));
        // The password has to be read before the damage, because it is the value the restored file
        // is compared with.
        var password = LocalSettings.DefaultFilePassword;
        File.WriteAllText(LocalSettings.FilePath, content);
        LocalSettings.Reload();

        Assert.Equal((password, "tok", "40123"), (LocalSettings.DefaultFilePassword, LocalSettings.Get("vantoroToken"), LocalSettings.Get("localCloudPort")));
        Assert.Contains("restored from", Assert.Single(Errors));
        // The damaged text is kept beside the file under the ".unreadable" suffix, so restoring
        // does not wipe out what was there.
        Assert.Equal(content, File.ReadAllText(LocalSettings.FilePath + ".unreadable"));
        // The file itself is whole again.
        LocalSettings.Reload();
        Assert.Equal(password, LocalSettings.DefaultFilePassword);
        // Still a single error: had the restore mended only the values in memory, this second read
        // would have logged another one.
        Assert.Single(Errors);
    }

    [Fact]
    public void A_file_without_a_backup_gets_one_when_read()
    {
        // Written by hand before LocalSettings is first used, so no backup exists yet. The Get
        // below has to make one, or the cut file that follows could not be recovered.
        File.WriteAllText(LocalSettings.FilePath, "{\"defaultFilePassword\": \"kept-secret1\", \"vantoroToken\": \"tok\"}");
        LocalSettings.Reload();
        Assert.Equal("tok", LocalSettings.Get("vantoroToken"));

        File.WriteAllText(LocalSettings.FilePath, "{");
        LocalSettings.Reload();

        Assert.Equal(("kept-secret1", "tok"), (LocalSettings.DefaultFilePassword, LocalSettings.Get("vantoroToken")));
    }

    [Fact]
    public void A_deleted_file_comes_back_from_its_backup()
    {
        // Reading the password creates the file together with its backup, which is what the
        // deletion below relies on.
        var password = LocalSettings.DefaultFilePassword;
        File.Delete(LocalSettings.FilePath);
        LocalSettings.Reload();

        Assert.Equal(password, LocalSettings.DefaultFilePassword);
        Assert.True(File.Exists(LocalSettings.FilePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_neither_the_file_nor_its_backup_readable_nothing_is_drawn_over_them(bool backupExists)
    {
        var password = LocalSettings.DefaultFilePassword;
        // Keeps the first four characters of the password in a string that never closes, as a
        // half-finished write would leave it.
        var cut = "{\"defaultFilePassword\": \"" + password[..4];
        File.WriteAllText(LocalSettings.FilePath, cut);
        var backup = LocalSettings.BackupPath(LocalSettings.FilePath);
        if (backupExists)
            File.WriteAllText(backup, "garbage");
        else
            File.Delete(backup);
        LocalSettings.Reload();

        // The failure comes on reading a value, not on Reload, and the message must name the file
        // and tell the reader to restore it.
        var refused = Assert.Throws<LocalSettingsUnreadableException>(() => LocalSettings.Get("vantoroToken"));
        Assert.Throws<LocalSettingsUnreadableException>(() => LocalSettings.DefaultFilePassword);
        Assert.Contains(LocalSettings.FilePath, refused.Message);
        Assert.Contains("Restore", refused.Message);
        // The remains stay exactly as found and no missing backup is made, since a newly drawn
        // password would replace the last trace of the old one.
        Assert.Equal(cut, File.ReadAllText(LocalSettings.FilePath));
        Assert.Equal(backupExists, File.Exists(backup));
    }

    [Fact]
    public void GameInfo_reads_its_values_from_the_settings_and_never_prints_secrets()
    {
        LocalSettings.SetMany([new("vantoroToken", "tok-123"), new("vantoroGroupGameId", "grp-9"), new("appSecret", "sec-7"), new("buildNumber", "42"), new("AppLovinKey", "ads")]);
        var info = GameInfo.FromLocalSettings();
        Assert.Equal("tok-123", info.vantoroToken);
        Assert.Equal("grp-9", info.vantoroGroupGameId);
        Assert.Equal("sec-7", info.appSecret);
        Assert.Equal("42", info.buildNumber);
        Assert.Equal("ads", info.AppLovinKey);
        Assert.Null(info.FBAppID);

        // Joining the object to a string uses its ToString, so this covers both the plain and the
        // JSON way of printing it.
        var shown = info + " " + JsonUtil.ToJson(info);
        Assert.DoesNotContain("tok-123", shown);
        Assert.DoesNotContain("grp-9", shown);
        Assert.DoesNotContain("sec-7", shown);
    }

    [Fact]
    public void GameInfo_defaults_without_settings()
    {
        var info = GameInfo.FromLocalSettings();
        // An unset appSecret becomes an empty string while an unset vantoroToken stays null, so
        // callers must expect both forms.
        Assert.Equal("", info.appSecret);
        Assert.Null(info.vantoroToken);
        Assert.Equal(GameInfo.DefaultBuildNumber, info.buildNumber);
        Assert.Equal(Zephyrdune.Engine.Application.Version, info.buildVersion);
        Assert.Equal("", new GameInfo().appSecret);
    }
}
