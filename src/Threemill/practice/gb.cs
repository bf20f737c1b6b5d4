using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>A marker component with a flag nothing reads.</summary>
public sealed class gb : Behaviour
{
    public bool muex = true;
}
