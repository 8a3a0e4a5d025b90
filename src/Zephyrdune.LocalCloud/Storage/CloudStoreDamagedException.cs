namespace Zephyrdune.LocalCloud.Storage;

/// <summary>The server's database cannot be used as it is: the message names the file, the damage and what to do. Nothing was
/// changed on disk.</summary>
public sealed class CloudStoreDamagedException(string file, string damage, Exception? inner = null)
    : IOException(
        $"LocalCloud's database {file} {damage}. Nothing was changed and LocalCloud did not start. Stop every program using it, then " +
        $"restore {Path.GetFileName(file)} and {Path.GetFileName(file)}-wal together from a backup; or, to give up what they hold, move both " +
        "out of the folder and start again with an empty database.", inner)
{
    public string File { get; } = file;
}
