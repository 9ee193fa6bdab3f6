/*
 * Loads the user's profile into the settings page. Execute posts to the user-details path with the
 * bearer token, and Apply copies the answer into input fields and shared variables, then shows or
 * hides the server switch. Every target is optional, and an unassigned one is skipped.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>Fills the settings page from the user's profile and shows the server switch to test users only.</summary>
public sealed class WebRequest_Brintu_LoadSettings : WebRequestEndpoint<UserDetails>
{
    public GlobalBool? alarmActive;
    public GlobalBool? hasActiveNotifications;
    public InputField? inputFieldNickname;
    public InputField? inputFieldEmail;
    public InputField? inputFieldBirthYear;
    public InputField? inputFieldFirstName;
    public InputField? inputFieldLastName;
    public InputField? inputFieldPaypalEmail;
    public GlobalString? switchServerTabLabel;
    public GlobalString? switchServerButtonLabel;
    public GlobalString? serverURL;
    public SceneObject? _switchServerObject;

    protected override string Path => SignInEndpoint.PathUserDetails;

    /// <summary>Sends without firing <see cref="WebRequestEndpoint.onExecute"/>.</summary>
    public override void Execute() => Send(Path, RequestType.POST, HeaderAutorizationType.BEARER, null, OnAnswer);

    protected override void Apply(UserDetails user)
    {
        SetText(inputFieldNickname, user.name);
        SetText(inputFieldEmail, user.email);
        SetText(inputFieldBirthYear, user.birth_year);
        SetText(inputFieldFirstName, user.first_name);
        SetText(inputFieldLastName, user.last_name);
        SetText(inputFieldPaypalEmail, user.paypal_email);
        if (hasActiveNotifications != null) hasActiveNotifications.value = user.has_notification == Status.isTrue;

        var tester = user.user_tester;
        // Any non-null server_url counts, an empty string included; a missing user_tester or
        // server_url gives false.
        bool isTester = tester is { server_url: not null };
        // Holds exactly when isTester does. For other users the two labels and serverURL keep
        // their earlier values, and only the switch object is hidden.
        if (tester is { server_url: { } switchTo })
        {
            switchServerTabLabel?.SetValue(tester.server_tab_title ?? "");
            switchServerButtonLabel?.SetValue(tester.server_tab_button ?? "");
            serverURL?.SetValue(switchTo);
        }
        _switchServerObject?.SetActive(isTester);
        alarmActive?.SetValue(user.has_alarm == 1);
    }

    static void SetText(InputField? field, string? text)
    {
        // A null text clears the field, so a value from an earlier load does not stay behind.
        if (field != null) field.text = text ?? "";
    }
}
