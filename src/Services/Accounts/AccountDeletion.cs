using Brintu.Services.Content;
using Brintu.Services.Storage;

namespace Brintu.Services.Accounts;

/// <summary>
/// What deleting an account does, in one transaction: every token and mail link revoked, personal fields
/// erased, the e-mail and provider identities freed (signing in again makes a new account), referrals made
/// by the user dropped, unpaid winnings forfeited (requested payouts go on), ranking rows hidden. The
/// friends and chat features erase their own rows through the partial hooks below.
/// </summary>
internal static partial class AccountDeletion
{
    public const string DeletedName = "Deleted user";

    public static void Erase(Tx t, long userId, long now)
    {
        t.Exec("UPDATE tokens SET revoked_at = $2 WHERE user_id = $1 AND revoked_at IS NULL", userId, now);
        t.Exec("DELETE FROM email_tokens WHERE user_id = $1", userId);
        t.Exec("DELETE FROM identities WHERE user_id = $1", userId);
        t.Exec("DELETE FROM avatars WHERE user_id = $1", userId);
        t.Exec("UPDATE users SET referred_by = NULL WHERE referred_by = $1", userId);
        t.Exec("DELETE FROM scores WHERE user_id = $1", userId);
        // Not yet requested: forfeited like a prize left too long; requested payouts go on.
        t.Exec("UPDATE winnings SET status = 'expired' WHERE user_id = $1 AND status IN ('won', 'new', 'awaiting_confirm')", userId);
        string invite;
        do invite = Security.NewInviteToken();
        while (t.Scalar("SELECT 1 FROM users WHERE invite_token = $1", invite) is not null);
        t.Exec("""
            UPDATE users SET email = NULL, email_confirmed = 0, password_hash = NULL, name = $2, avatar_url = NULL,
                invite_token = $3, has_notification = 0, street = '', postal_code = '', birth_year = '', gender = '',
                first_name = '', last_name = '', paypal_email = '', deleted_at = $4
            WHERE id = $1
            """, userId, DeletedName, invite, now);
        EraseFriends(t, userId, now);
        EraseChat(t, userId, now);
    }

    /// <summary>Friendships, requests, play-together rows and today's shared card (partner's half forfeited).</summary>
    static partial void EraseFriends(Tx t, long userId, long now);

    /// <summary>Chat sessions, the user's chat records and the rooms they were in.</summary>
    static partial void EraseChat(Tx t, long userId, long now);
}
