/*
 * Keeps pending sign-in challenges between the request that creates one and the request that
 * answers it. Rows are found by the SHA-256 of the secret block, and taking a challenge deletes
 * its row. Expiry is not tested on taking, so the caller has to compare ExpiresAt itself.
 */
namespace Brightward.DevServices.UserPool.Storage;

public sealed partial class UserStore
{
    /// <summary>
    /// Stores the block's hash only; TakeChallenge must hash the same text to find the row.
    /// </summary>
    public void AddChallenge(string secretBlock, ChallengeRecord challenge) =>
        db.Execute(
            "INSERT INTO srp_challenges (block_hash, user_id, client_id, a_hex, secret_b_hex, b_hex, expires_at) " +
            "VALUES (@hash, @user, @client, @a, @sb, @b, @expires)",
            ("@hash", Sha256Hex(secretBlock)), ("@user", challenge.UserId), ("@client", challenge.ClientId), ("@a", challenge.AHex),
            ("@sb", challenge.SecretBHex), ("@b", challenge.BHex), ("@expires", challenge.ExpiresAt));

    /// <summary>Removes and returns the challenge of a secret block in one statement, so a block can be answered once only.</summary>
    public ChallengeRecord? TakeChallenge(string secretBlock) =>
        db.ExecuteReturning(
            "DELETE FROM srp_challenges WHERE block_hash = @hash RETURNING user_id, client_id, a_hex, secret_b_hex, b_hex, expires_at",
            r => new ChallengeRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5)),
            ("@hash", Sha256Hex(secretBlock))).FirstOrDefault();

    /// <summary>
    /// Clears challenges nobody answered. The bound is inclusive: one with expires_at 1000 goes
    /// when now is 1000.
    /// </summary>
    public void PurgeExpiredChallenges(long now) =>
        db.Execute("DELETE FROM srp_challenges WHERE expires_at <= @now", ("@now", now));
}
