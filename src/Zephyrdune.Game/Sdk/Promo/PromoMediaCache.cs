using System.Collections;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>
/// The media files of one promotion feed in the private data folder, one per campaign index ("data.bin", "data1.bin", ...).
/// Beside each file a small note keeps the link it was downloaded from: a file whose note names the same link is kept, so an
/// unchanged feed downloads nothing again; a changed link replaces the file; a failed download leaves neither file nor note,
/// so the next fetch tries again instead of keeping a broken file.
/// </summary>
public sealed class PromoMediaCache(string folderName, string stem, string extension, string tag)
{
    private const string NoteExtension = ".link";

    public string Folder => Path.Combine(Application.PersistentDataPath, folderName);

    /// <summary>The file of campaign <paramref name="index"/> (index 0 or below: the first file).</summary>
    public string PathOf(int index) =>
        Path.Combine(Folder, index <= 0 ? stem + extension : stem + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + extension);

    /// <summary>Makes the folder; a failure is logged and the path used anyway (each download then fails on its own).</summary>
    public void EnsureFolder()
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, tag);
        }
    }

    /// <summary>True when the file of <paramref name="index"/> was downloaded whole from <paramref name="url"/>.</summary>
    public bool Holds(int index, string url)
    {
        try
        {
            var path = PathOf(index);
            return File.Exists(path) && File.Exists(path + NoteExtension) && File.ReadAllText(path + NoteExtension) == url;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Downloads <paramref name="url"/> into the file of <paramref name="index"/> unless it is held already. The
    /// engine streams it to a temporary file and renames it into place only when whole, so no partial file is left.</summary>
    public IEnumerator Download(string url, int index)
    {
        if (Holds(index, url))
            yield break;
        var path = PathOf(index);
        Delete(path + NoteExtension);
        Delete(path);
        // A stalled download would hold the fetch (and every later one) for good; a minute is ample for a short clip.
        using var request = Utils.GetRequest(url, "GET", null, null, 60);
        request.DownloadPath = path;
        yield return request.SendWebRequest();
        if (Utils.IsFailed(request) || request.ResponseCode != 200)
        {
            Logger.Error(request.Error ?? "HTTP " + request.ResponseCode, tag);
            Delete(path);
            yield break;
        }
        try
        {
            AtomicFile.WriteAllText(path + NoteExtension, url);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, tag);
        }
    }

    private void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error(ex.Message, tag);
        }
    }
}
