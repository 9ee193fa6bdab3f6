using System.Runtime.CompilerServices;
using Brintu.Services.Content;

namespace Brintu.Services.Friends;

/// <summary>
/// Switches of the friend features for one running service: bot delays (the development API shortens them
/// for tests), the rewarded-invitation programme and whether random partners may be real players.
/// </summary>
internal sealed class FriendsRuntime
{
    private static readonly ConditionalWeakTable<ServiceContext, FriendsRuntime> All = new();

    private long _acceptDelay = 5;
    private long _turnDelay = 20;
    private int _rewardedInvite = 1;
    private int _randomRealUsers;

    public long BotAcceptDelaySeconds { get => Interlocked.Read(ref _acceptDelay); set => Interlocked.Exchange(ref _acceptDelay, Math.Max(0, value)); }
    public long BotTurnDelaySeconds { get => Interlocked.Read(ref _turnDelay); set => Interlocked.Exchange(ref _turnDelay, Math.Max(0, value)); }
    public bool RewardedInvite { get => Volatile.Read(ref _rewardedInvite) == 1; set => Volatile.Write(ref _rewardedInvite, value ? 1 : 0); }
    public bool RandomRealUsers { get => Volatile.Read(ref _randomRealUsers) == 1; set => Volatile.Write(ref _randomRealUsers, value ? 1 : 0); }

    public static FriendsRuntime For(ServiceContext svc) => All.GetValue(svc, _ => new FriendsRuntime());
}
