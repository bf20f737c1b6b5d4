using System.Numerics;
using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>The UI element beside it takes a pointer hit only while its object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IHitFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => GameObject.ActiveInHierarchy;
}
