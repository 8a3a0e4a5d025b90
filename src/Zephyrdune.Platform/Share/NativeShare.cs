namespace Zephyrdune.Platform.Share;

/// <summary>
/// The platform's share sheet: a request with files, a subject, a text and a title. The desktop has no share sheet, so a
/// share is handed to <see cref="Opened"/> (the desktop logs it; tests record it) and the picture stays where it was written.
/// </summary>
public sealed class NativeShare
{
    private readonly List<string> _files = [];

    /// <summary>Raised for every share sheet opened.</summary>
    public static event Action<NativeShare>? Opened;

    public IReadOnlyList<string> Files => _files;

    public string Subject { get; private set; } = "";

    public string Text { get; private set; } = "";

    public string Title { get; private set; } = "";

    public NativeShare AddFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _files.Add(path);
        return this;
    }

    public NativeShare SetSubject(string subject)
    {
        Subject = subject ?? "";
        return this;
    }

    public NativeShare SetText(string text)
    {
        Text = text ?? "";
        return this;
    }

    public NativeShare SetTitle(string title)
    {
        Title = title ?? "";
        return this;
    }

    /// <summary>Opens the share sheet with this request.</summary>
    public void Share() => Opened?.Invoke(this);
}
