using Brintu.Engine;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>
/// What the profile and settings changes share: send one small record, then fill the popup texts from the
/// answer on both outcomes (the service words the confirmation too) and fire the success or failure event.
/// </summary>
public abstract class AccountChangeEndpoint : WebRequestEndpoint
{
    public const string PathUpdateUserDetails = "/auth/update-user-details";

    protected void SendChange(string path, object? body, HeaderAutorizationType authorization = HeaderAutorizationType.BEARER)
    {
        if (Send(path, RequestType.POST, authorization, body, OnChangeAnswer)) Fire(onExecute);
    }

    protected virtual void OnChangeAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        SetupPopup(json);
        if (!result.IsSuccess) { Fire(onFail); return; }
        OnStored();
        Fire(onSuccess);
    }

    /// <summary>Runs when the service has stored the change, before the success event.</summary>
    protected virtual void OnStored() { }
}

/// <summary>
/// A change that the profile shows (nickname, picture): the change's own answer decides success or failure;
/// the profile is read again afterwards on its own, so a failed re-read never reports a stored change as
/// failed (the user would only retry what already took effect).
/// </summary>
public abstract class ProfileChangeEndpoint : AccountChangeEndpoint
{
    protected override void OnStored() =>
        Send(SignInEndpoint.PathUserDetails, RequestType.POST, HeaderAutorizationType.BEARER, null, OnProfile);

    void OnProfile(WebRequestResult result)
    {
        string json = Decode(result);
        if (!result.IsSuccess || !Json.IsObject(json) || !Json.TryDeserialize<UserDetails>(json, out var user))
        {
            Log.Warning(GetType().Name + ": the change is stored, but the profile could not be read again");
            return;
        }
        ApplyProfile(user);
    }

    protected abstract void ApplyProfile(UserDetails user);
}
