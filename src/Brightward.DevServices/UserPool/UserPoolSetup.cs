using Brightward.DevServices.Common;
using Brightward.DevServices.UserPool.Mail;
using Brightward.DevServices.UserPool.Storage;
using Brightward.DevServices.UserPool.Tokens;

namespace Brightward.DevServices.UserPool;

/// <summary>Registers the pool's parts; the signing key and the store are made by the host before the app is built.</summary>
public static class UserPoolSetup
{
    public static void AddServices(IServiceCollection services, UserPoolSettings settings, SigningKey key, UserStore store)
    {
        services.AddSingleton(settings);
        services.AddSingleton(key);
        services.AddSingleton(store);
        services.AddSingleton<Mailbox>();
        services.AddSingleton<TokenIssuer>();
        services.AddSingleton<UserPoolService>();
        services.AddSingleton<UserPoolRateLimiter>();
    }
}
