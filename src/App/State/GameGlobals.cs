namespace Brintu.App.State;

/// <summary>True while the game area may take input; arcade behaviours idle while it is false.</summary>
public sealed class GameGlobals : DataAsset
{
    public bool gameRunning;
}
