/*
 * Checks that a file write either replaces the target completely or leaves it as it was, and that
 * engine start creates its folders. The failure test hooks the moment between the finished temp
 * file and the rename. Each test works in its own temp folder, whose file listing shows up any
 * leftover.
 */
namespace Zephyrdune.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Writes_replace_the_target_create_its_folder_and_leave_no_temp_file()
    {
        var path = _folder.Combine("a", "b", "file.txt");
        AtomicFile.WriteAllText(path, "first");
        AtomicFile.WriteAllText(path, "second é");
        Assert.Equal("second é", File.ReadAllText(path));
        // The bytes are compared too because ReadAllText would hide a byte order mark at the
        // start.
        Assert.Equal("second é"u8.ToArray(), File.ReadAllBytes(path));

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([Path.Combine("a", "b", "file.txt")], _folder.Files());
    }

    [Fact]
    public void A_failure_before_the_rename_throws_and_leaves_the_old_content_and_no_temp_file()
    {
        var path = _folder.Combine("file.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        string? seenTemp = null;
        using (new ReplaceFault(temp =>
        {
            seenTemp = temp;
            // By now the temp file must hold the complete new content. A failed check here throws
            // something other than IOException, so the outer Assert.Throws fails as well.
            Assert.Equal([9, 9], File.ReadAllBytes(temp));
            throw new IOException("disk gone");
        }))
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, [9, 9]));
        }

        Assert.NotNull(seenTemp);
        // The temp file sits beside its target, so the rename stays on one volume.
        Assert.Equal(_folder.Path, Path.GetDirectoryName(seenTemp));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["file.bin"], _folder.Files());
    }

    [Fact]
    public void Starting_the_engine_creates_the_data_and_cache_folders()
    {
        var data = _folder.Combine("data", "nested");
        var cache = _folder.Combine("cache");
        using (new HeadlessHost(new EngineOptions { DataPath = data, TemporaryCachePath = cache }))
        {
            Assert.True(Directory.Exists(data));
            Assert.True(Directory.Exists(cache));
        }

        var other = _folder.Combine("other");
        // With no cache path given, the engine picks one itself, and that folder must exist too.
        using (new HeadlessHost(new EngineOptions { DataPath = other }))
            Assert.True(Directory.Exists(Application.TemporaryCachePath));
    }
}
