using Brintu.App.Screens;
using Brintu.App.State;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>
/// Ready-made list views built in code: a friend list (scroll view, rows with avatar, name, rank and unread
/// badge, a <see cref="ListHandler"/> and its <see cref="DragState"/>) and a basic list with row buttons.
/// Pages place the returned views and hand the handlers their data.
/// </summary>
public static class ListViews
{
    static readonly Color Ink = Color.Hex("#1F1A3D"), InkSoft = Color.Hex("#6B6690"), Line = Color.Hex("#DAD3FA"),
        Soft = Color.Hex("#F3F0FF"), Badge = Color.Hex("#E5484D"), Accent = Color.Hex("#7C5CFF");

    /// <summary>
    /// A friend list of <paramref name="rows"/> rows, each <paramref name="rowHeight"/> high, in a viewport of
    /// <paramref name="size"/>. With <paramref name="recycling"/> the rows follow the scroll over any length of
    /// data; give at least the visible rows plus three (the kept rows above and one spare).
    /// </summary>
    public static ListHandler FriendList(SceneObject parent, string name, Vector2 size, int rows, float rowHeight, bool recycling, ITexture? avatarPlaceholder = null,
        Action<SceneObject, ListItem>? decorate = null)
    {
        var scroll = ScrollView.Create(name, parent, size, true, Color.White);
        scroll.Owner.GetComponent<Image>()!.cornerRadius = 24f;
        scroll.movementType = MovementType.Elastic;
        var drag = scroll.Owner.AddComponent<DragState>();
        var content = scroll.content!;
        var group = content.Owner.GetComponent<VerticalLayoutGroup>()!;
        group.spacing = 0;
        group.childForceExpandHeight = false;
        var handler = content.Owner.AddComponent<ListHandler>(h =>
        {
            h.scrollRect = scroll;
            h.dragState = drag;
            h.infiniteScroll = recycling;
            h.listItemHeight = rowHeight;
            h.displayFilterMatches = false;
            h.rowTemplate = FriendRowTemplate(rowHeight, size.X, avatarPlaceholder, decorate);
        });
        if (recycling)
            for (int i = 0; i < rows; i++) FriendRowTemplate(rowHeight, size.X, avatarPlaceholder, decorate).Instantiate(content.Owner).Name = "Row" + i;
        return handler;
    }

    /// <summary>One friend row: avatar, name, "#rank" and a red badge with the unread count.</summary>
    public static Template FriendRowTemplate(float rowHeight, float width, ITexture? avatarPlaceholder = null, Action<SceneObject, ListItem>? decorate = null) => new("FriendRow", o =>
    {
        var bg = o.AddComponent<Image>();
        bg.color = Color.White;
        o.AddComponent<LayoutElement>().preferredHeight = rowHeight;
        o.Rect!.sizeDelta = new Vector2(width, rowHeight);
        var line = Shape("Line", o, new Vector2(0f, 0f), new Vector2(0f, 0f), Line);
        line.rectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        line.rectTransform.pivot = new Vector2(0.5f, 0f);
        line.rectTransform.sizeDelta = new Vector2(-60f, 2f);

        float avatar = rowHeight * 0.7f;
        var holder = Shape("Avatar", o, new Vector2(30f + avatar / 2f, 0f), new Vector2(avatar, avatar), Soft, left: true);
        holder.cornerRadius = avatar / 2f;
        var picture = UiRect.Create("Picture", holder.Owner).Owner.AddComponent<RawImage>();
        picture.rectTransform.Stretch(6, 6, 6, 6);
        picture.raycastTarget = false;
        var web = o.AddComponent<WebImage>(w => { w.imageRawImage = picture; w.placeholder = avatarPlaceholder; });
        picture.texture = avatarPlaceholder;

        var nameText = Label.Create("Name", o, "", rowHeight * 0.3f, Ink);
        nameText.fontStyle = FontStyle.Bold;
        nameText.alignment = TextAnchor.MiddleLeft;
        nameText.wrap = false;
        nameText.overflow = TextOverflow.Ellipsis;
        nameText.raycastTarget = false;
        nameText.Rect!.Stretch(60f + avatar, rowHeight * 0.45f, 220f, rowHeight * 0.08f);
        var rankText = Label.Create("Rank", o, "", rowHeight * 0.22f, InkSoft);
        rankText.alignment = TextAnchor.MiddleLeft;
        rankText.raycastTarget = false;
        rankText.Rect!.Stretch(60f + avatar, rowHeight * 0.1f, 220f, rowHeight * 0.52f);

        float b = rowHeight * 0.42f;
        var badge = Shape("Badge", o, new Vector2(-40f - b / 2f, 0f), new Vector2(b * 1.3f, b), Badge, right: true);
        badge.cornerRadius = b / 2f;
        var count = Label.Create("Count", badge.Owner, "", b * 0.6f, Color.White);
        count.fontStyle = FontStyle.Bold;
        count.alignment = TextAnchor.MiddleCenter;
        count.raycastTarget = false;
        count.Rect!.Stretch();
        badge.Owner.SetActive(false);

        var item = o.AddComponent<ListItem>(l =>
        {
            l.textName = nameText;
            l.textRank = rankText;
            l.webImage = web;
            l.notification = count;
            l.notificationView = badge.Owner;
        });
        decorate?.Invoke(o, item);
    });

    /// <summary>
    /// A basic list in a scroll view: one row per entry with the name and one button per caption; button i
    /// fires <paramref name="slots"/>[i] with the entry's id (its user id when it has none).
    /// </summary>
    public static BasicListHandler BasicList(SceneObject parent, string name, Vector2 size, float rowHeight, string[] captions, EventSlotString[] slots)
    {
        var scroll = ScrollView.Create(name, parent, size, true, Color.White);
        scroll.Owner.GetComponent<Image>()!.cornerRadius = 24f;
        var content = scroll.content!;
        var template = new Template("BasicRow", o =>
        {
            o.AddComponent<Image>().color = Color.White;
            o.AddComponent<LayoutElement>().preferredHeight = rowHeight;
            var text = Label.Create("Name", o, "", rowHeight * 0.32f, Ink);
            text.alignment = TextAnchor.MiddleLeft;
            text.wrap = false;
            text.overflow = TextOverflow.Ellipsis;
            text.raycastTarget = false;
            text.Rect!.Stretch(30f, 0f, 30f + captions.Length * 230f, 0f);
            var buttons = new Button[captions.Length];
            for (int i = 0; i < captions.Length; i++)
            {
                var button = Button.Create("Button" + i, o, captions[i], new Vector2(210f, rowHeight * 0.62f), i == 0 ? Accent : Soft, i == 0 ? Color.White : Ink);
                var r = button.Rect!;
                r.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
                r.pivot = new Vector2(1f, 0.5f);
                r.anchoredPosition = new Vector2(-30f - (captions.Length - 1 - i) * 230f, 0f);
                buttons[i] = button;
            }
            o.AddComponent<BasicListItem>(item => { item.text = text; item.buttons = buttons; });
        });
        return content.Owner.AddComponent<BasicListHandler>(h =>
        {
            h.bubbleBuddieTemplate = template;
            h.container = content;
            h.textEventSlots = slots;
        });
    }

    static Image Shape(string name, SceneObject parent, Vector2 position, Vector2 size, Color color, bool left = false, bool right = false)
    {
        var r = UiRect.Create(name, parent);
        float x = left ? 0f : right ? 1f : 0.5f;
        r.SetAnchors(new Vector2(x, 0.5f), new Vector2(x, 0.5f));
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
        var img = r.Owner.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        return img;
    }
}
