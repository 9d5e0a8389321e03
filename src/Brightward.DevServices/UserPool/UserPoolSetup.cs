using Brightward.DevServices.Common;
using Brightward.DevServices.UserPool.Mail;
using Brightward.DevServices.UserPool.Storage;
using Brightward.DevServices.UserPool.Tokens;

namespace Brightward.DevServices.UserPool;

/// <summary>
/// Registers the pool's parts. The host loads the signing key and opens the store on other threads while it builds the
/// app; the parts that need them wait for them when first resolved, which the host makes happen before it listens.
/// </summary>
public static class UserPoolSetup
{
    public static void AddServices(IServiceCollection services, UserPoolSettings settings, Task<SigningKey> key, Task<UserStore> store)
    {
        services.AddSingleton(settings);
        // The container releases the key with the app, the host once more when it stops: a second release does nothing.
        services.AddSingleton(_ => key.GetAwaiter().GetResult());
        services.AddSingleton(_ => store.GetAwaiter().GetResult());
        services.AddSingleton<Mailbox>();
        services.AddSingleton<TokenIssuer>();
        services.AddSingleton<UserPoolService>();
        services.AddSingleton<UserPoolRateLimiter>();
    }
}
