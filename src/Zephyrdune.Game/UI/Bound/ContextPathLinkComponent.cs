using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>A path component that extends a named link instead of the path components on its ancestors.</summary>
public sealed class ContextPathLinkComponent : ContextPathComponent
{
    /// <summary>Setting: the path component this one extends; none behaves as a plain path component.</summary>
    public ContextPathComponent? link;

    public override string GenerateFullContextPath()
    {
        if (!link.IsAlive() || ReferenceEquals(link, this))
            return base.GenerateFullContextPath();
        if (path.StartsWith('/'))
            return path;
        if (IsDestroyed)
            return string.Empty;
        SetParentContext(link);
        return Combine(link.FullContextPath, path);
    }
}
