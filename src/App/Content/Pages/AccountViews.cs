using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>Pieces of the account pages used in several places: the round avatar and the sign-out.</summary>
public static class AccountViews
{
    /// <summary>
    /// A round avatar button showing the picture at <paramref name="url"/> (the person icon while there is
    /// none); it follows every change of the address.
    /// </summary>
    public static Button Avatar(SceneObject parent, string name, float size, GlobalString url, Color? surround = null)
    {
        var root = UiNode.Of(UiRect.Create(name, parent)).Size(size, size).Rect;
        var disc = root.Owner.AddComponent<Image>(i => { i.color = Palette.Gold; i.cornerRadius = size * 0.5f; });
        var icon = UiNode.Of(UiRect.Create("Placeholder", root.Owner)).CentredCard(size, size).Rect;
        ContentArtwork.PersonIcon(icon.Owner, size * 0.64f, Palette.OnDark);
        var picture = UiRect.Create("Picture", root.Owner);
        picture.Stretch();
        var view = picture.Owner.AddComponent<RawImage>(r => { r.color = Color.White.WithAlpha(0f); r.raycastTarget = false; });
        var image = picture.Owner.AddComponent<WebImage>(w => { w.globalImageUrl = url; w.imageRawImage = view; });
        // Pictures are drawn square: a ring in the colour around the avatar covers the corners outside the circle.
        float outer = size * 1.415f;
        var ring = UiNode.Of(UiRect.Create("Ring", root.Owner)).CentredCard(outer, outer).Rect;
        ring.Owner.AddComponent<Image>(i =>
        {
            // A nearly clear fill: the outline takes its strength from the fill's alpha relative to the colour set.
            i.color = Color.White.WithAlpha(0.002f); i.cornerRadius = outer * 0.5f; i.raycastTarget = false;
            i.outlineWidth = (outer - size) * 0.5f + 1f; i.outlineColor = surround ?? Palette.Card;
        });
        root.Owner.AddComponent<AvatarFollows>(f => { f.source = url; f.image = image; f.view = view; f.placeholder = icon.Owner; });
        return root.Owner.AddComponent<Button>(b => b.targetGraphic = disc);
    }

    /// <summary>The sign-out: the service revokes the token (fire-and-forget), the app signs out.</summary>
    public static WebRequest_Brintu_Logout SignOut(SceneObject owner, Assets a) =>
        owner.AddComponent<WebRequest_Brintu_Logout>(l => { l.webRequest = a.Service.webRequest; l.logoutEvent = a.Events.logoutEvent; });
}
