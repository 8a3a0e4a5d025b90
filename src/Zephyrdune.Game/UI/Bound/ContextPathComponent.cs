namespace Zephyrdune.Game.UI.Bound;

/// <summary>Contributes one path segment for the Context components below it; a path starting with "/" ignores its ancestors.</summary>
public class ContextPathComponent : ContextComponent
{
    /// <summary>Setting: the segment (relative, or absolute with a leading "/").</summary>
    public string path = string.Empty;

    /// <summary>Raised when the full path of this component may have changed.</summary>
    public event Action? OnContextChanged;

    /// <summary>The segment; setting it makes every component below recompute its path and rebind.</summary>
    public string Path
    {
        get => path;
        set
        {
            path = value ?? string.Empty;
            fullContextDirty = true;
            RefreshContext();
        }
    }

    public override string GenerateFullContextPath()
    {
        if (path.StartsWith('/'))
            return path;
        return Combine(base.GenerateFullContextPath(), path);
    }

    /// <summary>Tells the components below that the path may have changed.</summary>
    public override void RefreshContext() => OnContextChanged?.Invoke();

    /// <summary>A parent path and a relative segment joined with ".".</summary>
    protected static string Combine(string parentPath, string segment) =>
        segment.Length == 0 ? parentPath : parentPath.Length == 0 ? segment : parentPath + "." + segment;
}
