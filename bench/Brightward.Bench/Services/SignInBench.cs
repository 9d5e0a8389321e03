/*
 * Runs four series in turn against one set of local services and prints them as one table.
 * RunAsync times the sign-ins first because they leave behind the refresh token that the second
 * series spends. ClientMathsAsync then fetches a single challenge from the same pool and computes
 * answers to it without sending them, and plain GETs give the cost of a bare round trip. Nothing
 * is caught here, so an exception in any series ends the run before the table is printed.
 */
using System.Diagnostics;
using System.Globalization;
using Brightward.Bench.Measure;
using Brightward.UserPool.Model;
using Brightward.UserPool.Srp;

namespace Brightward.Bench.Services;

/// <summary>
/// A whole SRP sign-in (InitiateAuth, the password-verifier answer, tokens back) against the local user pool over
/// loopback, beside the client's SRP maths alone and a plain GET round trip to the same server.
/// </summary>
public sealed class SignInBench : Benchmark
{
    /// <summary>
    /// SignIns sizes all four series, not just the sign-ins: each table row rests on 50 timed
    /// calls.
    /// </summary>
    const int WarmUps = 5, SignIns = 50;

    public override string Name => "signin";
    public override string Summary => $"SRP sign-in against the local user pool (median and p95 of {SignIns})";

    public override async Task<bool> RunAsync()
    {
        Heading();
        await using var services = await LocalServices.StartAsync();
        var srp = services.Srp;

        // Untimed, so one-off costs such as JIT compilation stay out of the samples.
        for (int i = 0; i < WarmUps; i++) await srp.SignInAsync(LocalServices.Email, LocalServices.Password);
        var signIn = new Samples();
        string refreshToken = "";
        for (int i = 0; i < SignIns; i++)
        {
            var t = Stopwatch.StartNew();
            var tokens = await srp.SignInAsync(LocalServices.Email, LocalServices.Password);
            signIn.Add(t.Elapsed.TotalMilliseconds);
            // Read after the time is taken. A sign-in that returns no refresh token keeps the one
            // from an earlier round.
            refreshToken = tokens.RefreshToken ?? refreshToken;
        }

        var refresh = new Samples();
        for (int i = 0; i < SignIns; i++)
        {
            var t = Stopwatch.StartNew();
            await srp.RefreshAsync(refreshToken, LocalServices.Email);
            refresh.Add(t.Elapsed.TotalMilliseconds);
        }

        var maths = await ClientMathsAsync(services);

        for (int i = 0; i < WarmUps; i++) await services.Http.GetStringAsync("");
        var get = new Samples();
        for (int i = 0; i < SignIns; i++)
        {
            var t = Stopwatch.StartNew();
            await services.Http.GetStringAsync("");
            get.Add(t.Elapsed.TotalMilliseconds);
        }

        new Table("Measured", "Samples", "Median", "p95", "Mean")
            .Row(Cells("SRP sign-in, end to end (2 requests)", signIn))
            .Row(Cells("Refresh sign-in (REFRESH_TOKEN_AUTH, 1 request)", refresh))
            .Row(Cells("Reference: client-side SRP maths alone", maths))
            .Row(Cells("Reference: GET / on the same server", get))
            .Print();
        Console.WriteLine("One participant signing in again and again, one call at a time; warm-up of "
                          + $"{WarmUps} sign-ins first. The maths: a, A = g^a, u, x, S, the key and the claim signature.\n");
        return true;
    }

    /// <summary>
    /// The cells must stay in the order of the table's headings: label, count, median, p95, mean.
    /// </summary>
    static string[] Cells(string label, Samples s) =>
        [label, s.Count.ToString(CultureInfo.InvariantCulture), Samples.Ms(s.Median), Samples.Ms(s.P95), Samples.Ms(s.Mean)];

    /// <summary>
    /// The client's share of a sign-in: everything SrpAuthenticator computes, with a real challenge of the pool
    /// (salt, B, secret block) and a fresh secret each time.
    /// </summary>
    static async Task<Samples> ClientMathsAsync(LocalServices services)
    {
        // This secret only serves to obtain a challenge; Once draws its own for each sample.
        var a0 = SrpMath.GeneratePrivateKey();
        var challenge = await services.Client.InitiateAuthAsync(new InitiateAuthRequest
        {
            AuthFlow = AuthFlowTypes.UserSrpAuth,
            AuthParameters = new Dictionary<string, string>
            {
                [AuthParameterNames.Username] = LocalServices.Email,
                [AuthParameterNames.SrpA] = SrpMath.ToHex(SrpMath.ComputeA(a0)),
            },
        });
        // Parsing happens once, out here, so the samples hold only the computation.
        var p = challenge.ChallengeParameters ?? throw new InvalidOperationException("The pool sent no SRP challenge.");
        var salt = SrpMath.ParseHex(p[AuthParameterNames.Salt]);
        var B = SrpMath.ParseHex(p[AuthParameterNames.SrpB]);
        var secretBlock = p[AuthParameterNames.SecretBlock];
        // The id goes into both x and the claim signature; the email stands in when the challenge
        // names none.
        var userId = p.GetValueOrDefault(AuthParameterNames.UserIdForSrp) ?? LocalServices.Email;
        var poolName = SrpMath.PoolNameFromPoolId(services.Host.Context.PoolId);

        // Each step feeds the next: a gives A, A and B give u, and S needs x, a and u before the
        // key can be derived. B can be reused with a fresh a because the result is thrown away and
        // the pool never checks it.
        void Once()
        {
            var a = SrpMath.GeneratePrivateKey();
            var A = SrpMath.ComputeA(a);
            var u = SrpMath.ComputeU(A, B);
            var x = SrpMath.ComputeX(poolName, userId, LocalServices.Password, salt);
            var key = SrpMath.DeriveKey(SrpMath.ComputeClientS(B, x, a, u), u);
            _ = SrpMath.ComputeClaimSignature(key, poolName, userId, secretBlock, SrpMath.FormatTimestamp(DateTime.UtcNow));
        }

        // These rounds warm up the maths by itself, again without being recorded.
        for (int i = 0; i < WarmUps; i++) Once();
        var samples = new Samples();
        for (int i = 0; i < SignIns; i++)
        {
            var t = Stopwatch.StartNew();
            Once();
            samples.Add(t.Elapsed.TotalMilliseconds);
        }
        return samples;
    }
}
