/*
 * Erases chat data as Erase's last step, in the same transaction; without this body the call would
 * silently compile to nothing.
 */
using Brintu.Services.Storage;

namespace Brintu.Services.Accounts;

internal static partial class AccountDeletion
{
    static partial void EraseChat(Tx t, long userId, long now) => Chat.ChatErasure.Erase(t, userId, now);
}
