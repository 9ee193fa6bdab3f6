/*
 * Hands friend data to the friend store inside Erase's transaction, after the users row is blanked
 * and before chat erasure.
 */
using Brintu.Services.Storage;

namespace Brintu.Services.Accounts;

internal static partial class AccountDeletion
{
    static partial void EraseFriends(Tx t, long userId, long now) => Friends.FriendStore.ForgetUser(t, userId);
}
