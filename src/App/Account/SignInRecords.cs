namespace Brintu.App.Account;

/// <summary>E-mail sign-in body.</summary>
public sealed class LoginForm
{
    public string? language;
    public string? email;
    public string? password;
    public string? market;
    public string? uniqueDeviceID;
}

/// <summary>Registration body.</summary>
public sealed class PostData
{
    public string? market;
    public string? language;
    public string? name;
    public string? email;
    public string? password;
    public string? invite_token;
    public string? uniqueDeviceID;
}

/// <summary>Facebook and Google sign-in body.</summary>
public sealed class SocialLoginForm
{
    public string? access_token;
    public string? market;
    public string? language;
    public string? invite_token;
    public string? uniqueDeviceID;
}

/// <summary>Apple sign-in body (the record's name is the service's).</summary>
public sealed class ApplelLoginForm
{
    public string? market;
    public string? language;
    public string? name;
    public string? email;
    public string? appleUserId;
    public string? invite_token;
    public string? uniqueDeviceID;
}

/// <summary>The device report sent with the user-details request.</summary>
public sealed class LoginData
{
    public string? oneSignalId;
    public string? appVersion;
    public string? deviceModel;
    public string? deviceOS;
    public string? uniqueDeviceID;
}

/// <summary>The first sign-in answer: the bearer token.</summary>
public sealed class EntityAccessTokens
{
    public string? access_token;
}

/// <summary>The user's profile from /auth/user-details.</summary>
public sealed class UserDetails
{
    public string? user_id;
    public string? token;
    public string? name;
    public string? email;
    public string? avatar;
    public int gmt_offset;
    public int has_alarm;
    public int has_notification;
    public string? alarm_time_hour;
    public string? alarm_time_minute;
    public string? language;
    public string? street;
    public string? postal_code;
    public string? birth_year;
    public string? gender;
    public string? first_name;
    public string? last_name;
    public TestUser? user_tester;
    public string? paypal_email;
}

/// <summary>Present on a profile only for test users: the server switch.</summary>
public sealed class TestUser
{
    public string? server_tab_title;
    public string? server_tab_button;
    public string? server_url;
}
