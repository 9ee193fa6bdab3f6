using Brintu.App.Wheels;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The prize wheels' variables and events.</summary>
    public readonly WheelsAssets Wheels = new();
}
