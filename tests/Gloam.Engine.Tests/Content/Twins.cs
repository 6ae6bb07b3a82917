/*
 * Declares two Behaviours that share a short name across different namespaces.
 */
namespace Gloam.Engine.Tests.Content.A
{
    public sealed class Twin : Behaviour
    {
    }
}

namespace Gloam.Engine.Tests.Content.B
{
    public sealed class Twin : Behaviour
    {
    }
}
