/*
 * Checks the application's clipboard text under both kinds of host. Under a headless host the text
 * lives in memory and lasts only as long as that host, while under a window host another clipboard
 * implementation takes over. Each test sets and reads the text through the same Application
 * property, so the host that is running decides which one answers.
 */
namespace Zephyrdune.Engine.Tests.Hosting;

public sealed class ClipboardTests(TestDisplay display) : IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [Theory]
    [InlineData("uid-7f3a9c", "uid-7f3a9c")]
    [InlineData("歌曲 名前 노래 ✓", "歌曲 名前 노래 ✓")]
    [InlineData(null, "")]
    public void The_headless_clipboard_keeps_text_in_memory_for_the_run(string? copied, string pasted)
    {
        using (new HeadlessHost())
        {
            // Checked before anything is copied, so text left by an earlier row would be noticed.
            Assert.Equal("", Application.ClipboardText);
            // Null is accepted and reads back as an empty string, as the third row expects.
            Application.ClipboardText = copied!;
            Assert.Equal(pasted, Application.ClipboardText);
        }
        using (new HeadlessHost())
            Assert.Equal("", Application.ClipboardText); // a new run starts empty
    }

    [WindowFact]
    public void The_window_clipboard_is_the_system_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zephyrdune-clip-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally deletes its data
            // directory.
            using var host = new WindowHost(new EngineOptions { DataPath = dir }, 120, 120, "Clipboard test");
            host.RunFrame();
            Application.ClipboardText = "uid-42 名前";
            host.RunFrame();
            Assert.Equal("uid-42 名前", Application.ClipboardText);
            // Reading the text back would also succeed with the in-memory clipboard, so the type
            // is checked as well.
            Assert.IsNotType<MemoryClipboard>(Application.Clipboard);
        }
        finally
        {
            // Directory.Delete throws when the directory is missing, which would hide the test's
            // own failure.
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}
