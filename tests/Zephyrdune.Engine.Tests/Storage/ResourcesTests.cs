/*
 * Checks that resources are looked up by path without extension below one root folder, and that no
 * path can lead out of it. The constructor lays out real files inside and beside that root, then
 * starts the host on it. An absent resource gives null silently, while a path leaving the root
 * gives null and a logged error.
 */
namespace Zephyrdune.Engine.Tests.Storage;

public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host;

    public ResourcesTests()
    {
        var root = _folder.Combine("Resources");
        Directory.CreateDirectory(Path.Combine(root, "Lang"));
        File.WriteAllBytes(Path.Combine(root, "data.bytes"), [1, 2, 3]);
        // Starts with a UTF-8 byte order mark, which LoadText must strip to return plain "hello".
        File.WriteAllBytes(Path.Combine(root, "Lang", "en.txt"), [0xEF, 0xBB, 0xBF, .. "hello"u8]);
        // Only the last extension is dropped, so this file is found as "Lang/fr.v2".
        File.WriteAllText(Path.Combine(root, "Lang", "fr.v2.txt"), "bonjour");
        // A real file just outside the root, so a lookup that escaped would find it and return
        // text.
        File.WriteAllText(_folder.Combine("secret.txt"), "outside");
        _host = new HeadlessHost(new EngineOptions { DataPath = _folder.Combine("data"), ResourcesPath = root });
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("Lang/en", "hello")]
    [InlineData("Lang\\en", "hello")]
    [InlineData("Lang/fr.v2", "bonjour")]
    public void Text_is_found_by_path_without_extension(string path, string expected)
    {
        Assert.True(Resources.Exists(path));
        Assert.Equal(expected, Resources.LoadText(path));
    }

    [Fact]
    public void Bytes_are_found_by_name_without_extension()
    {
        Assert.Equal([1, 2, 3], Resources.LoadBytes("data"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// "Lang" exists but is a folder, so it counts as absent too.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("Lang/de")]
    [InlineData("Nowhere/en")]
    [InlineData("Lang")]
    [InlineData("")]
    public void An_absent_resource_is_null_without_an_error(string path)
    {
        Assert.False(Resources.Exists(path));
        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.LoadBytes(path));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Lang/../../secret")]
    [InlineData("Lang\\..\\..\\secret")]
    [InlineData("/etc/hostname")]
    [InlineData("ROOTED")]
    public void A_path_out_of_the_folder_is_refused_with_an_error(string path)
    {
        // Attribute arguments must be constants, and the temp folder's absolute path is known only
        // at run time, so it is swapped in here.
        if (path == "ROOTED")
            path = _folder.Combine("secret");
        Assert.Null(Resources.LoadText(path));
        Assert.Contains(_log.Errors, e => e.Contains("refused"));
    }
}
