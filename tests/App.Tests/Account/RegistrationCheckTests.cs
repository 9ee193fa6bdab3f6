using Brintu.App.Account;

namespace Brintu.App.Tests;

public sealed class RegistrationCheckTests
{
    [Theory]
    // An empty form names its first field, not the age tick at the bottom.
    [InlineData("", "", "", "", "", false, "register_nickname_length")]
    [InlineData("Al", "al@example", "al@example", "password1", "password1", true, "register_email_invalid")]
    [InlineData("Al", "al@example.com", "al@example.org", "short", "", false, "register_email_mismatch")]
    // The password minimum is said before anything is sent, ahead of the repeat and the age.
    [InlineData("Al", "al@example.com", " AL@example.com ", "seven77", "other", false, "register_password_short")]
    [InlineData("Al", "al@example.com", "al@example.com", "password1", "password2", false, "register_password_mismatch")]
    [InlineData("Al", "al@example.com", "al@example.com", "password1", "password1", false, "register_age_required")]
    [InlineData("Al", "al@example.com", "al@example.com", "password1", "password1", true, null)]
    public void The_first_problem_from_the_top_of_the_form_is_named(string nick, string mail, string repeat, string pw, string pwRepeat, bool adult, string? key) =>
        Assert.Equal(key, RegistrationCheck.First(nick, mail, repeat, pw, pwRepeat, adult)?.key);
}
