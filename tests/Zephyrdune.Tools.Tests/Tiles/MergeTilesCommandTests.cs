/*
 * Runs the merge-tiles command in process on small files in a temporary folder and checks its exit
 * code, its messages and the merged list. The File helper creates the inputs, and Run captures
 * both output streams as text. The exit codes separate two kinds of failure: 1 for a bad piece
 * inside a file, 2 for a bad command line or a missing file.
 */
using Zephyrdune.Tools.Tiles;

namespace Zephyrdune.Tools.Tests.Tiles;

/// <summary>The merge-tiles command: files in, one sorted list out; a bad piece or file writes nothing.</summary>
public sealed class MergeTilesCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zephyrdune-merge-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Hides the File class inside this class, which is why the code here writes System.IO.File in
    /// full.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = MergeTilesCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Merges_the_files_into_the_output_file_and_prints_without_one()
    {
        var a = File("a.txt", "1.5|0.5\n");
        // The values 1.0 and 2.0 lie on either side of 1.5 from the first file, so merely joining
        // the files in order would not give the expected list.
        var b = File("b.txt", "1.0-2.0");
        var output = Path.Combine(_folder, "out.txt");

        Assert.Equal(0, Run("--out", output, a, b).Code);
        Assert.Equal("0.5|1.0|1.5|2.0", System.IO.File.ReadAllText(output));
        // Printed output ends with a line break, while the file written above has none.
        Assert.Equal("0.5|1.0|1.5|2.0" + Environment.NewLine, Run(a, b).Out);
    }

    [Fact]
    public void A_bad_piece_names_its_file_and_leaves_the_output_as_it_was()
    {
        var good = File("good.txt", "1|2");
        var bad = File("bad.txt", "3||4");
        // The output exists beforehand, so the last assertion can tell an untouched file from one
        // that was emptied or partly written, even though the good file comes first.
        var output = File("out.txt", "kept");

        var (code, _, err) = Run("--out", output, good, bad);

        Assert.Equal(1, code);
        Assert.Contains("bad.txt", err, StringComparison.Ordinal);
        Assert.Contains("empty piece", err, StringComparison.Ordinal);
        Assert.Equal("kept", System.IO.File.ReadAllText(output));
    }

    /// <summary>
    /// The first case passes no arguments at all, and the second gives --out without a value.
    /// </summary>
    [Theory]
    [InlineData()]
    [InlineData("--out")]
    [InlineData("--sort", "a.txt")]
    [InlineData("missing.txt")]
    public void Bad_command_lines_and_missing_files_fail_with_a_message(params string[] args)
    {
        // Only names ending in .txt are moved into the temporary folder, where neither file is
        // created; options pass through unchanged.
        var (code, _, err) = Run(args.Select(a => a.EndsWith(".txt", StringComparison.Ordinal) ? Path.Combine(_folder, a) : a).ToArray());
        Assert.Equal(2, code);
        Assert.StartsWith("merge-tiles: ", err, StringComparison.Ordinal);
    }
}
