using Brintu.Engine;

namespace Brintu.App.Screens;

public enum ViewType { Page = 0, Popup = 1, Overlay = 2 }

/// <summary>Appear: the top view enters. Disappear: the top view leaves.</summary>
public enum ViewAnimationType { Appear = 0, Disappear = 1 }

/// <summary>
/// One page of the tree: its id, its template and its instance once visited. A page given by its builder
/// makes its template on first use, so the pages a run never opens cost nothing at start-up.
/// </summary>
public sealed class ViewData
{
    public string id = "";
    public ViewsHandler_View? view;
    Template? templateV;
    Func<Template>? build;

    public Template? template
    {
        get
        {
            if (templateV == null && build != null)
            {
                var make = build;
                build = null;
                templateV = make();
            }
            return templateV;
        }
        set { templateV = value; build = null; }
    }

    public ViewData() { }
    public ViewData(string id, Template template) { this.id = id; templateV = template; }
    public ViewData(string id, Func<Template> build) { this.id = id; this.build = build; }
}

/// <summary>One level of the page tree: its pages, its sub-branches and the wrapper framing its pages.</summary>
public sealed class PageTree
{
    public Template? wrapperTemplate;
    public ViewsHandler_View? wrapperView;
    public List<ViewData> siblings = new();
    public List<PageTree> children = new();
}
