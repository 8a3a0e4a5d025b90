using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Providers;

namespace Zephyrdune.LocalCloud.Development;

/// <summary>Routes for development servers only (test mode or a Development environment): "POST /dev/leaderboards/fill" fills
/// the leaderboards with the test identities, "GET /dev/photos/{id}.png" serves their generated pictures. Nothing is mapped
/// on a production server.</summary>
public sealed class DevelopmentService : ILocalCloudService
{
    public void AddServices(IServiceCollection services, LocalCloudHost host) => services.AddSingleton<LeaderboardFiller>();

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        if (!host.DevelopmentTools)
        {
            return;
        }
        var group = app.MapGroup("/dev");
        group.MapPost("/leaderboards/fill", async (HttpContext context, LeaderboardFiller filler) =>
        {
            var root = new Uri(context.Request.Scheme + "://" + context.Request.Host + "/");
            var rows = await filler.FillAsync(root, context.RequestAborted).ConfigureAwait(false);
            return JsonReply.With(StatusCodes.Status200OK, new JObject { ["rows"] = rows });
        });
        group.MapGet("/photos/{file}", (string file, TestIdentityDirectory identities) =>
        {
            var id = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
            // Pictures only for configured identities: the route draws nothing for names it does not know.
            return identities.All.Any(identity => identity.Id == id)
                ? Results.Bytes(GeneratedPhoto.Png(id), "image/png")
                : Results.NotFound();
        });
    }
}
