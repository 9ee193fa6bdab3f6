/*
 * Adds the sign-in components to the page and a row of three buttons that start them. One social
 * login component holds the three provider handlers and the account's strings; it is filled and
 * wired before the buttons take their click handlers from it.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Account;
using Brintu.App.Outside;

namespace Brintu.App.Content;

/// <summary>The sign-in pages' row of provider buttons: each opens the provider's page in the browser and signs in with its answer.</summary>
public static class ProviderButtons
{
    public const float Height = 120f;
    static readonly Color Google = Color.Hex("#4285F4"), GoogleDeep = Color.Hex("#2A62C9");
    static readonly Color Facebook = Color.Hex("#1877F2"), FacebookDeep = Color.Hex("#0F56B3");
    static readonly Color Apple = Color.Hex("#111111"), AppleDeep = Color.Hex("#000000");

    public static void Add(UiNode column, SceneObject page, Assets a)
    {
        // Passed on as a delegate, so the url is read at each call and later changes count. Only
        // scheme and authority are kept; a url that does not parse as absolute yields the fallback
        // instead of an exception.
        string Origin() => Uri.TryCreate(a.Service.webRequest.url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "";
        // This handler is shared through the assets, unlike the two created on the page below, so
        // each call to Add replaces its delegate.
        a.Outside.facebook.serviceOrigin = Origin;
        var google = page.AddComponent<GoogleSignInHandler>(g => g.serviceOrigin = Origin);
        var apple = page.AddComponent<AppleLogin>(p => p.serviceOrigin = Origin);
        var social = page.AddComponent<WebRequest_Brintu_SocialLogin>(s =>
        {
            s.facebookHandler = a.Outside.facebook;
            s.googleSignInHandler = google;
            s.appleSignInHandler = apple;
            s.reward_token = a.Account.reward_token;
            s.userEmailGlobalString = a.Account.userEmailGlobalString;
        });
        SignInWiring.Wire(social, a);
        column.Row("Providers").Height(Height).Spacing(24f).Children(row =>
        {
            // The English name is both fallback caption and key: "Google" gives
            // "login_with_google", lowercased independently of the device's culture. Width starts
            // at 0 because the row shares out its space.
            Button B(string name, string english, Color face, Color lip) =>
                row.Add(PageKit.BigButton(row.Object, name, "login_with_" + english.ToLowerInvariant(), english, new Vector2(0f, Height), face, lip)).Width(Sizing.Fill()).Height(Height);
            B("GoogleButton", "Google", Google, GoogleDeep).onClick.AddListener(social.ExecuteGoogleSignIn);
            B("FacebookButton", "Facebook", Facebook, FacebookDeep).onClick.AddListener(social.Execute);
            B("AppleButton", "Apple", Apple, AppleDeep).onClick.AddListener(social.ExecuteAppleLogin);
        });
    }
}
