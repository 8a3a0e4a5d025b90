using Microsoft.Extensions.Hosting;

namespace Zephyrdune.Desktop;

/// <summary>The embedded LocalCloud's host lifetime: none of its own. The default one takes Ctrl+C and SIGTERM and
/// stops the server at once, while the game would play on against it and lose its quit-time saves; the game quits
/// on those signals instead and stops the server after its own pause and quit.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
