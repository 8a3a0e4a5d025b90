using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>Dates every new account of a test's LocalCloud a day back. The game's runs go by a driven clock while the server's
/// goes by the real one, so a song finished seconds after signing up would be a completed run faster than the song itself.</summary>
public sealed class EarlierSignUp(TimeProvider clock) : INewAccountHandler
{
    public void OnAccountCreated(TreeTransaction transaction, string uid) =>
        transaction.Set(DbPath.Parse(".accounts/" + uid + "/created"), (clock.GetUtcNow() - TimeSpan.FromDays(1)).ToUnixTimeMilliseconds());

    public static void AddTo(IServiceCollection services) => services.AddSingleton<INewAccountHandler, EarlierSignUp>();
}
