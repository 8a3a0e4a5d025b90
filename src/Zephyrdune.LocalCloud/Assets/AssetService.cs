using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.LocalCloud.Assets;

/// <summary>
/// The maker's asset server under "/assets": GET "games/{game id}/android/{version}/{name}" answers the file at that
/// path of the assets folder (setting <c>LocalCloud:AssetsDir</c>) with 200, or 404. Song bundles are named so; the
/// database files take the same form ("games/{group game id}/android/{data version}/data.bytes").
/// </summary>
public sealed class AssetService : ILocalCloudService
{
    /// <summary>The base path of every asset address.</summary>
    public const string BasePath = "/assets/";

    public void AddServices(IServiceCollection services, LocalCloudHost host) => services.AddSingleton<AssetFiles>();

    public void Map(IEndpointRouteBuilder app, LocalCloudHost host)
    {
        var group = app.MapGroup("/assets");
        group.MapGet("/games/{gameId}/android/{version}/{name}",
            (HttpContext context, string gameId, string version, string name) => Serve(context, gameId, version, name));
    }

    /// <summary>True when the (still escaped) path of an address lies under the asset base.</summary>
    public static bool IsAssetPath(string absolutePath) => absolutePath.StartsWith(BasePath, StringComparison.Ordinal);

    /// <summary>The answer to a GET of an escaped path under the asset base: the file, or 404. The download proxy serves through it.</summary>
    public static IResult ServePath(HttpContext context, string absolutePath)
    {
        var segments = IsAssetPath(absolutePath) ? absolutePath[BasePath.Length..].Split('/') : [];
        if (segments is not ["games", var gameId, "android", var version, var name])
        {
            return NotFound();
        }
        return Serve(context, Uri.UnescapeDataString(gameId), Uri.UnescapeDataString(version), Uri.UnescapeDataString(name));
    }

    private static IResult Serve(HttpContext context, string gameId, string version, string name)
    {
        var file = context.RequestServices.GetRequiredService<AssetFiles>().Find(gameId, version, name);
        return file is null ? NotFound() : Results.File(file, "application/octet-stream");
    }

    private static IResult NotFound() => Results.Problem(statusCode: StatusCodes.Status404NotFound, title: "No such asset.");
}
