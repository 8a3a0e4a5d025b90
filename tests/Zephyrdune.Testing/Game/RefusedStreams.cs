using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>Counts, at the server, the database listeners it refused: a client still listening where its user may not read.</summary>
public sealed class RefusedStreams : IStartupFilter
{
    public ConcurrentQueue<string> Paths { get; } = new();

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, pass) =>
        {
            await pass();
            if (context.Response.StatusCode is 401 or 403 && context.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.Ordinal))
                Paths.Enqueue(context.Request.Path);
        });
        next(app);
    };

    public void AddTo(IServiceCollection services) => services.AddSingleton<IStartupFilter>(this);
}
