using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class LocalSettingsTests : EngineTest
{
    [Fact]
    public void The_file_is_made_on_first_use_with_a_random_password_and_values_persist()
    {
        Assert.False(File.Exists(LocalSettings.FilePath));
        Assert.Null(LocalSettings.Get("vantoroToken"));
        Assert.True(File.Exists(LocalSettings.FilePath));
        var password = LocalSettings.DefaultFilePassword;

        Assert.True(LocalSettings.SetMany([new("vantoroToken", "tok"), new("appSecret", "sec")]));
        LocalSettings.Reload();
        Assert.Equal("tok", LocalSettings.Get("vantoroToken"));
        Assert.Equal(password, LocalSettings.DefaultFilePassword);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LocalSettings.FilePath));
    }

    [Fact]
    public void Passwords_differ_between_machines()
    {
        var first = LocalSettings.DefaultFilePassword;
        File.Delete(LocalSettings.FilePath);
        LocalSettings.Reload();
        Assert.NotEqual(first, LocalSettings.DefaultFilePassword);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":null}")]
    public void An_unreadable_file_is_kept_aside_and_a_fresh_one_made(string content)
    {
        File.WriteAllText(LocalSettings.FilePath, content);
        Assert.Equal("d", LocalSettings.Get("a", "d"));
        Assert.Equal(content, File.ReadAllText(LocalSettings.FilePath + ".unreadable"));
        Assert.Contains("cannot be read", Assert.Single(Errors));
        Assert.Equal(12, LocalSettings.DefaultFilePassword.Length);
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

        var shown = info + " " + JsonUtil.ToJson(info);
        Assert.DoesNotContain("tok-123", shown);
        Assert.DoesNotContain("grp-9", shown);
        Assert.DoesNotContain("sec-7", shown);
    }

    [Fact]
    public void GameInfo_defaults_without_settings()
    {
        var info = GameInfo.FromLocalSettings();
        Assert.Equal("", info.appSecret);
        Assert.Null(info.vantoroToken);
        Assert.Equal(GameInfo.DefaultBuildNumber, info.buildNumber);
        Assert.Equal(Zephyrdune.Engine.Application.Version, info.buildVersion);
        Assert.Equal("", new GameInfo().appSecret);
    }
}
