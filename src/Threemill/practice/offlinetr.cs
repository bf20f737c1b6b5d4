using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>A marker component; it does nothing at start or per frame.</summary>
public sealed class offlinetr : Behaviour
{
}
