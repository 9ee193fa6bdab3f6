using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Account;

/// <summary>Changes the nickname, then reads the profile again so every place that shows the name follows.</summary>
public sealed class WebRequest_Brintu_ChangeNickname : ProfileChangeEndpoint
{
    public InputField? cn_nickname;
    public GlobalString? nickname;

    public override void Execute() => SendChange(PathUpdateUserDetails, new UserNamePost { name = (cn_nickname?.text ?? "").Trim() });

    protected override void ApplyProfile(UserDetails user) => nickname?.SetValue(user.name ?? "");
}
