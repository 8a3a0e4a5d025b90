using System.Reflection;

namespace Zephyrdune.Engine.Tests.Storage;

/// <summary>Sets the atomic writer's seam that runs between a finished temp file and the rename, to simulate a crash there.</summary>
public sealed class ReplaceFault : IDisposable
{
    private static readonly FieldInfo Seam = typeof(AtomicFile).GetField("BeforeReplace", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("AtomicFile.BeforeReplace is missing.");

    public ReplaceFault(Action<string> beforeReplace) => Seam.SetValue(null, beforeReplace);

    public void Dispose() => Seam.SetValue(null, null);
}
