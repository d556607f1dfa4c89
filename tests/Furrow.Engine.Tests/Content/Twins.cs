// Two components with one simple name, which content must refuse to guess between.
namespace Furrow.Engine.Tests.Content.Twins.Left
{
    public sealed class Twin : Component;
}

namespace Furrow.Engine.Tests.Content.Twins.Right
{
    public sealed class Twin : Component;
}
