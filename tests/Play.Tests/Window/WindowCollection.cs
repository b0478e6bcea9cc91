using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>The windowed tests of this project share one display and never run at the same time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Desktop window";
}
