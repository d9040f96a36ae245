using Engine;

// Two components with the same short name: content must write them with their namespace.
namespace Engine.Tests.Content.North
{
    public class Twin : Behaviour { public int Side = 1; }
}

namespace Engine.Tests.Content.South
{
    public class Twin : Behaviour { public int Side = 2; }
}
