using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The developer menu (only with --developer): the server address screen, a factory reset, and the
/// on-screen log, the share sheet and picture picker, and the paint board when its page is in the tree.
/// </summary>
public static class DeveloperPage
{
    public const string Id = "Developer";
    public const string PaintBoardId = "PaintBoard";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("DeveloperPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);
            PageKit.Header(page, "dev_title", "Developer tools", a.Navigation.viewsHandler.GoBack);
            var entries = page.ScrollColumn("Entries").Stretch(new Padding(0f, 0f, 280f, 0f)).Padding(110f, 0f).Spacing(50f);
            Button Entry(string name, string key, string english) =>
                PageKit.BigButton(entries, name, key, english, new Vector2(860f, PageKit.ButtonHeight), Palette.Accent, Palette.BackgroundTop);
            Entry("ServerUrlButton", "dev_server_url", "Server address").onClick.AddListener(() => a.Navigation.viewsHandler.GoPage(ChangeUrlPage.Id, true, 0f));
            var reset = o.AddComponent<GlobalVariables_FactoryReset>();
            Entry("FactoryResetButton", "dev_factory_reset", "Factory reset").onClick.AddListener(() =>
                MessagePopup.Confirm(a, "dev_factory_reset", "Factory reset", "dev_factory_reset_ask",
                    "Delete everything this app has stored on this device? You will be signed out.", "dev_factory_reset_confirm", "Delete everything", () =>
                {
                    reset.Execute();
                    MessagePopup.ShowOwn(a, "dev_factory_reset", "Factory reset", "dev_factory_reset_done", "Everything stored was deleted. Restart the app to begin as on a new device.");
                }));
            // The mails the app's own service wrote into the data folder's outbox.
            if (a.Popup.MailOutboxDir.Length > 0)
                Entry("OutboxButton", "dev_outbox", "Mail outbox").onClick.AddListener(() => DeveloperOutbox.Show(a));
            if (a.Navigation.viewsHandler.FindInTree(PaintBoardId) != null)
                Entry("PaintBoardButton", "dev_paint_board", "Paint board").onClick.AddListener(() => a.Navigation.viewsHandler.GoPage(PaintBoardId, true, 0f));
            if (a.Navigation.viewsHandler.FindInTree(VideoAdPage.Id) != null)
                Entry("VideoAdButton", "dev_video_ad", "Video ad").onClick.AddListener(() => a.Navigation.viewsHandler.GoPage(VideoAdPage.Id, true, 0f));
            // The chat, through a list of the user's friends.
            if (a.Navigation.viewsHandler.FindInTree(ChatFriendsPage.Id) != null)
                Entry("ChatButton", "dev_chat", "Chat with a friend").onClick.AddListener(() => a.Navigation.viewsHandler.GoPage(ChatFriendsPage.Id, true, 0f));
            // The share sheet and the picture picker as a person meets them.
            var share = o.AddComponent<Widgets.NativeShare_Screenshot>();
            Entry("ShareSheetButton", "dev_share_sheet", "Share sheet").onClick.AddListener(() =>
            {
                share.text = "Scratch tickets with me on Brintu: " + a.Service.webRequest.url.Replace("/api/v1", "/pages/download", StringComparison.Ordinal);
                share.Execute();
            });
            Entry("PicturePickerButton", "dev_picture_picker", "Picture picker").onClick.AddListener(() =>
                GalleryPicker.PickInWindow(o.Scene!.FindAll<Canvas>()[0].Owner, "Choose a picture", p => { if (p != null) MessagePopup.ShowOwn(a, "dev_picture_picker", "Picture picker", "dev_picture_picked", "The picture was read: " + p.Width + " × " + p.Height + " pixels."); }));
            Entry("LogButton", "dev_log", "On-screen log").onClick.AddListener(() =>
            {
                // The log is an overlay that leaves the page below usable.
                a.Settings.developerLog.value = true;
                DeveloperLogPage.OpenIfEnabled(a);
            });
        });
    }
}
