/*
 * Posts the notification choice through the inherited SendChange; a missing variable counts as
 * off, so Status.isFalse is sent for it.
 */
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>Sends whether the user wants notifications (1 or 0).</summary>
public sealed class WebRequest_Brintu_ChangeNotificationsSettings : AccountChangeEndpoint
{
    public GlobalBool? hasActiveNotifications;

    public override void Execute() => SendChange(PathUpdateUserDetails,
        new UserNotifications { has_notification = hasActiveNotifications?.value == true ? Status.isTrue : Status.isFalse });
}
