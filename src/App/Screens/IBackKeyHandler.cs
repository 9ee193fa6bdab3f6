namespace Brintu.App.Screens;

/// <summary>A page that takes the back key itself (a game pauses instead of leaving); true when it did.</summary>
public interface IBackKeyHandler
{
    bool OnBackKey();
}
