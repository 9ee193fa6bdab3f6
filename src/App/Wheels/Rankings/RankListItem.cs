using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Wheels;

/// <summary>One ranking row: rank, avatar, name, points and prize; the user's own row is marked.</summary>
public sealed class RankListItem : Component, ITemplateRow<ListRankItemData>
{
    public ListRankItemData? listItemData;
    public Label? username, index, total, points;
    public WebImage? webImage;
    public EventSlot DrawListItem = new();
    ListRankItemData? ITemplateRow<ListRankItemData>.Entry { get => listItemData; set => listItemData = value; }
    EventSlot ITemplateRow<ListRankItemData>.Redraw => DrawListItem;
    /// <summary>Shown on the user's own row.</summary>
    public SceneObject? ownMarker;
    /// <summary>Says whether a row is the user's own (name and avatar match the user's details).</summary>
    public Func<ListRankItemData, bool>? isOwn;

    bool wired;

    /// <summary>Whether the row was drawn as the user's own.</summary>
    public bool IsOwn { get; private set; }

    protected override void OnEnabled() => Wire();

    /// <summary>Hooks <see cref="Draw"/> to the draw callback; the list calls it too, so a row under a hidden tab is drawn.</summary>
    public void Wire()
    {
        if (wired) return;
        wired = true;
        DrawListItem.AddListener(Draw);
    }

    public void Draw()
    {
        if (Owner.Rect != null) Owner.Rect.localScale = System.Numerics.Vector3.One;
        var d = listItemData;
        if (d == null) return;
        if (username != null) username.text = d.name ?? "";
        if (index != null) index.text = d.rank ?? "";
        if (total != null) total.text = d.total ?? "";
        if (points != null) points.text = d.points ?? "";
        IsOwn = isOwn != null && isOwn(d);
        ownMarker?.SetActive(IsOwn);
        if (webImage != null)
        {
            webImage.Owner.SetActive(true);
            webImage.imageUrl = d.avatar ?? "";
            webImage.Execute();
        }
    }
}
