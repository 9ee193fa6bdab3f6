namespace Brintu.App.Account;

// The request records of the profile and settings changes (JSON keys are the field names, in this order).

public sealed class EmailPost { public string email = ""; }

public sealed class LanguagePost { public string language = ""; }

public sealed class UserNamePost { public string name = ""; }

public sealed class UserNotifications { public int has_notification; }

public sealed class ChangePasswordPost
{
    public string old_password = "";
    public string password = "";
}

public sealed class UserProfileDetails
{
    public string first_name = "";
    public string last_name = "";
    public string birth_year = "";
    public string paypal_email = "";
}

public sealed class TermsPost { public string language = ""; }

/// <summary>The terms answer: rich text.</summary>
public sealed class TermsAndConditions { public string? text; }
