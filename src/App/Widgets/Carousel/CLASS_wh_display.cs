namespace Brintu.App.Widgets;

/// <summary>One slide of the advertisement carousel.</summary>
public sealed class CLASS_wh_display
{
    public string? message;
    public string? image_url;
    public string? video_url;
    public string? redirect_url;
}
