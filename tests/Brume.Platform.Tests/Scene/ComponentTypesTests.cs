using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.Scene
{
    public sealed class ComponentTypesTests
    {
        [Theory]
        [InlineData("Brume.Platform.UI.Canvas", typeof(Canvas))]
        [InlineData("Canvas", typeof(Canvas))]
        [InlineData("Brume.Platform.Tests.Scene.Lighthouse", typeof(Lighthouse))]
        [InlineData("Lighthouse", typeof(Lighthouse))]
        [InlineData("Brume.Platform.Tests.Scene.Twins.First.Twin", typeof(Twins.First.Twin))]
        // The same short name in two namespaces: only the full names find them.
        [InlineData("Twin", null)]
        // Not a component, or not a type at all.
        [InlineData("ComponentTypesTests", null)]
        [InlineData("System.String", null)]
        [InlineData("NoSuchComponent", null)]
        // The engine's stand-in for an empty slot of its callback lists is no component of a scene.
        [InlineData("BlankSlot", null)]
        [InlineData("Brume.Platform.Scene.ComponentList+BlankSlot", null)]
        public void FindsComponentsByFullNameOrUniqueShortName(string name, Type? expected) => Assert.Equal(expected, ComponentTypes.Find(name));
    }

    public sealed class Lighthouse : Component
    {
    }
}

namespace Brume.Platform.Tests.Scene.Twins.First
{
    public sealed class Twin : Brume.Platform.Scene.Component
    {
    }
}

namespace Brume.Platform.Tests.Scene.Twins.Second
{
    public sealed class Twin : Brume.Platform.Scene.Component
    {
    }
}
