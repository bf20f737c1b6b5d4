using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>A marker component with a number nothing reads.</summary>
public sealed class ffff : Behaviour
{
    public int ide;
}
