/*
 * Pins down the command line of the desktop program through DesktopOptions.TryParse alone; no
 * window or host is started. One test covers accepted options, one the empty command line, and a
 * theory the refused ones, where each row is a complete argument list.
 */
namespace Zephyrdune.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_option_in_both_spellings()
    {
        // Mixes "--name value" and "--name=value" in one call; the error text is passed along so
        // that a failing parse shows its reason.
        Assert.True(DesktopOptions.TryParse(["--data-dir", "d", "--frames=120", "--screenshot", "s.png"], out var o, out var error), error);

        // Paths come back absolute, resolved against the current directory, so the expected value
        // is computed the same way.
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(120, o.Frames);
        Assert.Equal(Path.GetFullPath("s.png"), o.ScreenshotPath);
        Assert.False(o.Headless);

        Assert.True(DesktopOptions.TryParse(["--headless", "--frames", "5"], out o, out _));
        Assert.True(o.Headless);
        Assert.Equal(5, o.Frames);
        // Checks the default of an option this command line left out, before the next parse sets
        // it; AuthorSong, Msaa and Platform are treated alike below.
        Assert.Null(o.CloudUrl);

        Assert.True(DesktopOptions.TryParse(["--cloud=http://127.0.0.1:5080"], out o, out _));
        // Uri adds the root slash to an address without a path, so both forms compare equal.
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), o.CloudUrl);
        Assert.Null(o.AuthorSong);

        Assert.True(DesktopOptions.TryParse(["--author", "Glasswing"], out o, out _));
        Assert.Equal("Glasswing", o.AuthorSong);
        Assert.Equal(Zephyrdune.Engine.Multisampling.Auto, o.Msaa);

        Assert.True(DesktopOptions.TryParse(["--msaa", "off"], out o, out _));
        Assert.Equal(Zephyrdune.Engine.Multisampling.Off, o.Msaa);
        Assert.True(DesktopOptions.TryParse(["--msaa=on"], out o, out _));
        Assert.Equal(Zephyrdune.Engine.Multisampling.On, o.Msaa);
        Assert.Equal(Zephyrdune.Engine.RuntimePlatform.Android, o.Platform);

        Assert.True(DesktopOptions.TryParse(["--platform", "ios"], out o, out _));
        Assert.Equal(Zephyrdune.Engine.RuntimePlatform.IPhonePlayer, o.Platform);
        Assert.True(DesktopOptions.TryParse(["--platform=android"], out o, out _));
        Assert.Equal(Zephyrdune.Engine.RuntimePlatform.Android, o.Platform);
    }

    [Fact]
    public void No_arguments_run_the_window_until_the_game_quits()
    {
        Assert.True(DesktopOptions.TryParse([], out var o, out _));
        // Compares with a new instance, so DesktopOptions must have value equality for this to
        // pass.
        Assert.Equal(new DesktopOptions(), o);
    }

    /// <summary>
    /// Frames must be a whole number above zero, so 0, -3 and 1e3 all fail. Values are
    /// case-sensitive: "on" passes above, "ON" does not. --headless and --screenshot are each valid
    /// but refused together, and --cloud needs a web address with its scheme.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "1e3")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    [InlineData("--headless=yes")]
    [InlineData("--fullscreen")]
    [InlineData("game.txt")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--cloud")]
    [InlineData("--author")]
    [InlineData("--author=")]
    [InlineData("--cloud", "127.0.0.1:5080")]
    [InlineData("--cloud", "file:///tmp/cloud")]
    [InlineData("--msaa")]
    [InlineData("--msaa", "4x")]
    [InlineData("--msaa=ON")]
    [InlineData("--platform")]
    [InlineData("--platform", "windows")]
    public void Rejects_bad_command_lines_with_a_message(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        // Only asks for some text, so messages can be reworded without touching the test.
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
