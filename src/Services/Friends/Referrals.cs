using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Wire;

namespace Brintu.Services.Friends;

/// <summary>
/// Invitations: an account made with another user's invite token is that user's referral. The invitee's
/// first reported card rewards both (inviter +50, invitee +25, at most 50 rewarded referrals per inviter),
/// and the invitee's next ticket fetch says so once.
/// </summary>
internal static class Referrals
{
    public const int InviterPoints = 50;
    public const int InviteePoints = 25;
    public const int MaxRewardedPerInviter = 50;

    public static void OnCardReported(Tx t, long inviteeId, long now)
    {
        var inviter = t.Scalar("SELECT referred_by FROM users WHERE id = $1", inviteeId) as long?;
        if (inviter is not { } inviterId || inviterId == inviteeId) return;
        if (t.Scalar("SELECT 1 FROM referrals WHERE invitee_id = $1", inviteeId) is not null) return;
        var inviterMarket = t.Scalar("SELECT market FROM users WHERE id = $1 AND deleted_at IS NULL", inviterId) as string;
        var rewarded = t.Long("SELECT COUNT(*) FROM referrals WHERE inviter_id = $1 AND rewarded_at IS NOT NULL", inviterId);
        if (inviterMarket is null || rewarded >= MaxRewardedPerInviter)
        {
            // Recorded without a reward so the check is made once.
            t.Exec("INSERT INTO referrals(invitee_id, inviter_id, created_at) VALUES ($1, $2, $3)", inviteeId, inviterId, now);
            return;
        }
        t.Exec("INSERT INTO referrals(invitee_id, inviter_id, created_at, rewarded_at) VALUES ($1, $2, $3, $3)", inviteeId, inviterId, now);
        var at = DateTimeOffset.FromUnixTimeSeconds(now);
        var inviteeMarket = Markets.Of(t.Scalar("SELECT market FROM users WHERE id = $1", inviteeId) as string ?? "");
        var reference = inviteeId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var market = Markets.Of(inviterMarket);
        Ledger.Credit(t, inviterId, market, ServicePeriod.For(market, at), InviterPoints, "referral_inviter", reference, now);
        Ledger.Credit(t, inviteeId, inviteeMarket, ServicePeriod.For(inviteeMarket, at), InviteePoints, "referral_invitee", reference, now);
    }

    /// <summary>True exactly once after the invitee's reward was granted.</summary>
    public static bool TakeClaim(Tx t, long inviteeId) =>
        t.Exec("UPDATE referrals SET claim_shown = 1 WHERE invitee_id = $1 AND rewarded_at IS NOT NULL AND claim_shown = 0", inviteeId) == 1;

    public static string InviteUrl(Tx t, ServiceContext svc, long userId) =>
        svc.Origin + "/invite?token=" + (t.Scalar("SELECT invite_token FROM users WHERE id = $1", userId) as string ?? "");

    public static string InvitationText(Tx t, ServiceContext svc, long userId, Lang lang) =>
        Texts.T(lang, "home.invite", InviteUrl(t, svc, userId));

    /// <summary>The home's rewarded-invitation section while the programme runs, else null (left out).</summary>
    public static RewardedInvite? HomeSection(Tx t, ServiceContext svc, long userId, Lang lang, string baseUrl)
    {
        if (!FriendsRuntime.For(svc).RewardedInvite) return null;
        return HomeSection(svc, lang, baseUrl, t.Long(JoinedSql, userId), t.Long(RewardedSql, userId));
    }

    /// <summary>Invitees who joined and are still members; $1 is the inviter.</summary>
    public const string JoinedSql = "SELECT COUNT(*) FROM users WHERE referred_by = $1 AND deleted_at IS NULL";

    /// <summary>Invitees whose reward was granted; $1 is the inviter.</summary>
    public const string RewardedSql = "SELECT COUNT(*) FROM referrals WHERE inviter_id = $1 AND rewarded_at IS NOT NULL";

    /// <summary>The same section from counts read beforehand (the home reads them with its other facts in one statement).</summary>
    public static RewardedInvite? HomeSection(ServiceContext svc, Lang lang, string baseUrl, long joined, long rewarded)
    {
        if (!FriendsRuntime.For(svc).RewardedInvite) return null;
        return new RewardedInvite
        {
            title = FriendTexts.T(lang, "rewarded.title"),
            message = joined == 0 ? FriendTexts.T(lang, "rewarded.none") : FriendTexts.T(lang, "rewarded.joined", joined, rewarded * InviterPoints),
            button = FriendTexts.T(lang, "rewarded.button"),
            url = baseUrl + "/auth/invite/rewarded",
        };
    }
}
